using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Platform.Scene;

/// <summary>
/// The layout rectangle every scene object carries, in canvas units with y up. The rectangle sits in its
/// parent's rectangle by its anchors; <see cref="anchoredPosition"/> places its pivot relative to the anchor
/// point, <see cref="sizeDelta"/> adds to the anchors' span. Scale and the z rotation turn about the pivot.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private float _rotationZ;
    private int _version = 1;
    private int _cachedVersion, _cachedParentVersion = -1;
    private Matrix3x2 _worldMatrix = Matrix3x2.Identity;
    private RectF _rect;
    private int _worldStamp;
    private long _checkedEpoch = -1;

    internal RectTransform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public RectTransform? parent => gameObject.parent?.transform;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Touch(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Touch(); } } }
    public Vector3 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Touch(); } } }

    /// <summary>The z rotation in degrees, positive counter-clockwise on screen.</summary>
    public float localRotationZ { get => _rotationZ; set { if (_rotationZ != value) { _rotationZ = value; Touch(); } } }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; Touch(); }

    /// <summary>Anchors the rectangle to a point of the parent and gives it a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        _anchorMin = anchor; _anchorMax = anchor; _anchoredPosition = position; _sizeDelta = size;
        if (pivotAt is { } p) _pivot = p;
        Touch();
    }

    /// <summary>Stretches the rectangle over the parent's rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new(0.5f, 0.5f);
        _anchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        _sizeDelta = new(-(left + right), -(bottom + top));
        Touch();
    }

    /// <summary>Composes a rotation given as Euler angles in degrees. Only z turns a flat UI; x and y are ignored.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotationZ = NormaliseDegrees(_rotationZ + eulerDegrees.Z);

    /// <summary>Sets the rotation to none.</summary>
    public void ResetRotation() => localRotationZ = 0;

    private static float NormaliseDegrees(float d)
    {
        d %= 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The rectangle in this object's own space, measured from its pivot.</summary>
    public RectF rect { get { Refresh(); return _rect; } }

    /// <summary>From this object's own space to canvas space (origin at the canvas's lower-left corner).</summary>
    public Matrix3x2 localToWorld { get { Refresh(); return _worldMatrix; } }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorld);
        set
        {
            // Move the pivot to a canvas-space point by changing the anchored position.
            var current = position;
            if (current == value) return;
            var parentMatrix = parent?.localToWorld ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentMatrix, out var inverse)) return;
            var delta = Vector2.TransformNormal(value - current, inverse);
            anchoredPosition += delta;
        }
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a canvas-space point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(localToWorld, out var inverse)) return false;
        return rect.Contains(Vector2.Transform(point, inverse));
    }

    /// <summary>The axis-aligned bounds of the rectangle in canvas space.</summary>
    public RectF worldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Changes with every change of this rectangle or any ancestor's; cheap change detection for caches.</summary>
    public int worldStamp { get { Refresh(); return _worldStamp; } }

    internal void Touch()
    {
        _version++;
        gameObject.engine.layoutEpoch++;
    }

    internal void ParentChanged() => Touch();

    private void Refresh()
    {
        // Nothing anywhere has moved since the last check: skip walking up the parent chain.
        long epoch = gameObject.engine.layoutEpoch;
        if (_checkedEpoch == epoch) return;
        var p = parent;
        int parentStamp = p?.worldStamp ?? 0;
        if (_cachedVersion == _version && _cachedParentVersion == parentStamp) { _checkedEpoch = epoch; return; }

        RectF parentRect;
        Matrix3x2 parentMatrix;
        if (p is null)
        {
            // A root is a canvas: its own size is the reference and its lower-left corner is the origin.
            parentRect = new RectF(0, 0, _sizeDelta.X, _sizeDelta.Y);
            parentMatrix = Matrix3x2.Identity;
            _rect = new RectF(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
            var rootPivot = new Vector2(_pivot.X * _sizeDelta.X, _pivot.Y * _sizeDelta.Y) + _anchoredPosition;
            _worldMatrix = LocalMatrix(rootPivot);
        }
        else
        {
            parentRect = p.rect;
            parentMatrix = p.localToWorld;
            var aMin = parentRect.min + _anchorMin * parentRect.size;
            var aMax = parentRect.min + _anchorMax * parentRect.size;
            var size = aMax - aMin + _sizeDelta;
            _rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            var pivotInParent = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            _worldMatrix = LocalMatrix(pivotInParent) * parentMatrix;
        }
        _cachedVersion = _version;
        _cachedParentVersion = parentStamp;
        _worldStamp++;
        _checkedEpoch = epoch;
    }

    private Matrix3x2 LocalMatrix(Vector2 translation)
    {
        var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        if (_rotationZ != 0) m *= Matrix3x2.CreateRotation(_rotationZ * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(translation);
        return m;
    }
}
