using System;
using System.Collections.Generic;

namespace Engine.UI;

// A root canvas's active objects in the order the layout visits them (each parent before its children), each with
// its parent's place and the components the layout reads (canvas groups, masks, graphics) in their order. It is built
// again after any change to a hierarchy (parents, sibling order, components, activation), so that a frame walks these
// arrays instead of the object tree, its component lists and its child lists.
internal sealed class CanvasNodes
{
    private Transform?[] _transforms = new Transform?[16];
    private int[] _parents = new int[16];
    private int[] _componentStarts = new int[17];
    private Component?[] _components = new Component?[16];
    private int _componentCount;
    private Transform? _root;
    private int _version;

    public int Count { get; private set; }

    public ReadOnlySpan<Transform?> Transforms => _transforms.AsSpan(0, Count);

    public ReadOnlySpan<int> Parents => _parents.AsSpan(0, Count);

    // Whether the arrays still show the tree under that root: nothing in any hierarchy has changed since they were built.
    public bool IsCurrent(Transform root) => ReferenceEquals(_root, root) && _version == SceneObject.HierarchyVersion;

    public ReadOnlySpan<Component?> ComponentsOf(int node) =>
        _components.AsSpan(_componentStarts[node], _componentStarts[node + 1] - _componentStarts[node]);

    public void Build(Transform root)
    {
        int oldCount = Count;
        int oldComponents = _componentCount;
        _version = SceneObject.HierarchyVersion;
        _root = root;
        Count = 0;
        _componentCount = 0;
        Add(root, -1);
        _componentStarts[Count] = _componentCount;

        // What the last tree had beyond this one is let go.
        if (oldCount > Count)
        {
            Array.Clear(_transforms, Count, oldCount - Count);
        }

        if (oldComponents > _componentCount)
        {
            Array.Clear(_components, _componentCount, oldComponents - _componentCount);
        }
    }

    // Lets go of the tree, for a canvas no longer laid out.
    public void Release()
    {
        Array.Clear(_transforms, 0, Count);
        Array.Clear(_components, 0, _componentCount);
        Count = 0;
        _componentCount = 0;
        _root = null;
    }

    private void Add(Transform t, int parent)
    {
        int index = Count++;
        if (index == _transforms.Length)
        {
            Array.Resize(ref _transforms, index * 2);
            Array.Resize(ref _parents, index * 2);
            Array.Resize(ref _componentStarts, (index * 2) + 1);
        }

        _transforms[index] = t;
        _parents[index] = parent;
        _componentStarts[index] = _componentCount;
        List<Component> components = t.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is CanvasGroup or RectMask or Graphic)
            {
                if (_componentCount == _components.Length)
                {
                    Array.Resize(ref _components, _componentCount * 2);
                }

                _components[_componentCount++] = c;
            }
        }

        List<Transform> children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (child.SceneObject.ActiveSelf)
            {
                Add(child, index);
            }
        }
    }
}
