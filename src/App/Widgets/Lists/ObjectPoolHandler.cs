using Brintu.App.Screens;
using Brintu.App.State;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// A pool of instances of one object template. Which instance is handed out is tracked by the pool itself,
/// not read from the active flags, so a row that a list hides and shows again is never handed out twice.
/// An expandable pool grows under the same parent when it runs out.
/// </summary>
public sealed class ObjectPoolHandler
{
    public bool _isDoneLoading;
    public readonly Template _template;
    public SceneObject?[] _pool;
    public readonly List<SceneObject> _loosePool = new();
    public int _poolSize;
    public readonly int _maxLooseSize;
    public readonly bool _expandable;
    readonly SceneObject? parent;
    bool[] handedOut;
    bool warnedEmpty;

    public ObjectPoolHandler(Template template, int poolSize, bool expandable, string? parentName, SceneObject? parentTransform)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
        _poolSize = Math.Max(0, poolSize);
        _maxLooseSize = _poolSize / 4;
        _expandable = expandable;
        parent = parentTransform;
        if (!string.IsNullOrEmpty(parentName))
            parent = parentTransform?.Scene?.Find(parentName, true) ?? parentTransform;
        _pool = new SceneObject?[_poolSize];
        handedOut = new bool[_poolSize];
        for (int i = 0; i < _poolSize; i++) _pool[i] = Make(i);
        _isDoneLoading = true;
    }

    public IReadOnlyList<SceneObject?> Pool => _pool;

    /// <summary>Instances handed out and not yet given back by <see cref="DeactivateAll"/>.</summary>
    public int InUse
    {
        get
        {
            int n = _loosePool.Count;
            for (int i = 0; i < handedOut.Length; i++) if (handedOut[i] && _pool[i].IsAlive()) n++;
            return n;
        }
    }

    SceneObject Make(int index)
    {
        var o = _template.Instantiate(parent);
        o.Name = _template.Name + " " + index;
        o.SetActive(false);
        return o;
    }

    /// <summary>A free instance, activated at the position; null when none is free and the pool may not grow.</summary>
    public SceneObject? RetrieveInstance(Vector3 position, float rotation = 0f)
    {
        for (int i = 0; i < _pool.Length; i++)
        {
            var o = _pool[i];
            if (handedOut[i]) continue;
            if (!o.IsAlive()) o = _pool[i] = Make(i);
            handedOut[i] = true;
            return Hand(o!, position, rotation);
        }
        if (!_expandable)
        {
            if (!warnedEmpty) Log.Warning("ObjectPoolHandler: all " + _pool.Length + " instances of " + _template.Name + " are in use");
            warnedEmpty = true;
            return null;
        }
        // Grown instances go under the same parent as the pool's own, so a list keeps its rows together.
        var grown = Make(_pool.Length + _loosePool.Count);
        _loosePool.Add(grown);
        if (_loosePool.Count >= Math.Max(1, _maxLooseSize)) FlushLoose();
        return Hand(grown, position, rotation);
    }

    void FlushLoose()
    {
        int old = _pool.Length;
        Array.Resize(ref _pool, old + _loosePool.Count);
        Array.Resize(ref handedOut, _pool.Length);
        for (int i = 0; i < _loosePool.Count; i++)
        {
            _pool[old + i] = _loosePool[i];
            handedOut[old + i] = true;
        }
        _loosePool.Clear();
        _poolSize = _pool.Length;
    }

    static SceneObject Hand(SceneObject o, Vector3 position, float rotation)
    {
        if (o.Rect is { } r) r.anchoredPosition = new Vector2(position.X, position.Y);
        else o.Transform.LocalPosition = position;
        o.Transform.LocalEulerZ = rotation;
        o.Transform.LocalScale = Vector3.One;
        o.SetActive(true);
        return o;
    }

    /// <summary>Hides every instance and takes them all back.</summary>
    public void DeactivateAll()
    {
        FlushLoose();
        for (int i = 0; i < _pool.Length; i++)
        {
            _pool[i]?.SetActive(false);
            handedOut[i] = false;
        }
        warnedEmpty = false;
    }
}
