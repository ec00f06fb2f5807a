using System.Collections.Generic;

namespace Platform.Sdk;

/// <summary>An analytics profile: a name and nine numbered properties. Main thread only.</summary>
public sealed class TalkingDataProfile
{
    private readonly Dictionary<int, object?> _properties = new();

    private TalkingDataProfile()
    {
    }

    /// <summary>The profile's name; null until set.</summary>
    public string? Name { get; private set; }

    /// <summary>The properties set so far, by number 1 to 9.</summary>
    public IReadOnlyDictionary<int, object?> Properties => _properties;

    /// <summary>Makes an empty profile.</summary>
    public static TalkingDataProfile CreateProfile() => new();

    /// <summary>Sets the name.</summary>
    public TalkingDataProfile SetName(string name)
    {
        Name = name;
        return this;
    }

    /// <summary>Sets property 1.</summary>
    public TalkingDataProfile SetProperty1(object? value) => Set(1, value);

    /// <summary>Sets property 2.</summary>
    public TalkingDataProfile SetProperty2(object? value) => Set(2, value);

    /// <summary>Sets property 3.</summary>
    public TalkingDataProfile SetProperty3(object? value) => Set(3, value);

    /// <summary>Sets property 4.</summary>
    public TalkingDataProfile SetProperty4(object? value) => Set(4, value);

    /// <summary>Sets property 5.</summary>
    public TalkingDataProfile SetProperty5(object? value) => Set(5, value);

    /// <summary>Sets property 6.</summary>
    public TalkingDataProfile SetProperty6(object? value) => Set(6, value);

    /// <summary>Sets property 7.</summary>
    public TalkingDataProfile SetProperty7(object? value) => Set(7, value);

    /// <summary>Sets property 8.</summary>
    public TalkingDataProfile SetProperty8(object? value) => Set(8, value);

    /// <summary>Sets property 9.</summary>
    public TalkingDataProfile SetProperty9(object? value) => Set(9, value);

    private TalkingDataProfile Set(int number, object? value)
    {
        _properties[number] = value;
        return this;
    }
}
