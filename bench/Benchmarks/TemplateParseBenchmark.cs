/*
 * Generates one JSON template in Setup and times three readers over that same string. The nested
 * types serve two sides: BenchWidget is the component the engine builds by its type name, while
 * the Dto classes mirror the JSON's shape for Newtonsoft. The template text, BenchWidget's fields
 * and the Dto fields must therefore change together, or the rows stop reading the same data.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Newtonsoft.Json;

namespace Benchmarks;

/// <summary>
/// Reading a template of 300 objects, each with a component of seven fields and a reference to its neighbour: our
/// reader (checked, typed, objects built), and our validator alone. The baseline is Newtonsoft's
/// <c>JsonConvert.DeserializeObject</c> of the same text into plain data classes: it checks no type, field or
/// reference and builds no scene objects.
/// </summary>
[MemoryDiagnoser]
public class TemplateParseBenchmark
{
    private string _json = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        text.Append("""{ "format": "tarn-objects", "version": 1, "kind": "template", "roots": [ { "id": 1, "name": "Root", "children": [""");
        for (int i = 0; i < 300; i++)
        {
            // Each object takes two ids, its own and the next for its component. For i = 3 the
            // object is 16 and the component 17, and Previous refers to 15, the component of i =
            // 2. The first object has no predecessor and writes null.
            int id = 10 + (2 * i);
            text.Append(i == 0 ? string.Empty : ",");
            // With two dollar signs only double braces are placeholders, so the JSON's single
            // braces stay literal.
            text.Append(CultureInfo.InvariantCulture, $$"""
                { "id": {{id}}, "name": "Item{{i}}", "transform": { "position": [{{i}}, 2.5, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1] },
                  "components": [ { "id": {{id + 1}}, "type": "Benchmarks.TemplateParseBenchmark+BenchWidget", "enabled": true, "fields": {
                    "Count": {{i}}, "Weight": 0.25, "Label": "item {{i}}", "Offset": [1, 2, 3], "State": "Pressed", "Values": [1, 2, 3, 4],
                    "Previous": {{(i == 0 ? "null" : "{ \"ref\": " + (id - 1).ToString(CultureInfo.InvariantCulture) + " }")}} } } ] }
                """);
        }

        text.Append("] } ] }");
        _json = text.ToString();
        // The template names BenchWidget by a string, so its assembly is registered before
        // anything is parsed.
        TypeResolver.RegisterAssembly(typeof(BenchWidget).Assembly);
    }

    [Benchmark(Baseline = true)]
    public object? NewtonsoftTyped() => JsonConvert.DeserializeObject<DocumentDto>(_json);

    [Benchmark]
    public object TemplateParse() => ObjectTemplate.Parse(_json, "Bench.prefab", null);

    [Benchmark]
    public object TemplateValidate() => TemplateValidator.Validate(_json, "Bench.prefab");

    public enum WidgetState
    {
        Idle,
        Pressed,
        Disabled,
    }

    /// <summary>
    /// The field names are the keys under "fields" in the template, and Previous is written there
    /// as a reference to a component id.
    /// </summary>
    public sealed class BenchWidget : Behaviour
    {
        public int Count;
        public float Weight;
        public string Label = string.Empty;
        public Vector3 Offset;
        public WidgetState State;
        public List<int> Values = new();
        public BenchWidget? Previous;
    }

    /// <summary>
    /// Newtonsoft falls back to matching names without regard to case, so "roots" fills Roots
    /// without an attribute.
    /// </summary>
    public sealed class DocumentDto
    {
        public string? Format;
        public int Version;
        public string? Kind;
        public List<NodeDto> Roots = new();
    }

    /// <summary>
    /// Nests through Children: the root holds the 300 items, whose own lists stay empty.
    /// </summary>
    public sealed class NodeDto
    {
        public int Id;
        public string? Name;
        public TransformDto? Transform;
        public List<ComponentDto> Components = new();
        public List<NodeDto> Children = new();
    }

    public sealed class TransformDto
    {
        public float[]? Position;
        public float[]? Rotation;
        public float[]? Scale;
    }

    public sealed class ComponentDto
    {
        public int Id;
        public string? Type;
        public bool Enabled;
        public FieldsDto? Fields;
    }

    public sealed class FieldsDto
    {
        public int Count;
        public float Weight;
        public string? Label;
        public float[]? Offset;
        public WidgetState State;
        public List<int>? Values;
        public RefDto? Previous;
    }

    /// <summary>
    /// Keeps a reference as its bare number, so { "ref": 15 } becomes Ref = 15 and nothing is
    /// looked up.
    /// </summary>
    public sealed class RefDto
    {
        [JsonProperty("ref")]
        public int Ref;
    }
}
