using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>What a camera sees, as plain values: culling is a pure function of this and a box.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical, degrees.</summary>
    public float FieldOfView;
    public float Aspect;
    public float Near, Far;
    public bool Orthographic;
    public float OrthoSize;
    public float[]? LayerCullDistances;
    public int CullingMask;

    public static CameraView LookingAlong(Vector3 position, Vector3 forward, float fov = 60f, float aspect = 16f / 9f, float near = 0.3f, float far = 1000f) => new()
    {
        Position = position, Rotation = Mathx.LookRotation(forward), FieldOfView = fov, Aspect = aspect,
        Near = near, Far = far, CullingMask = ~0,
    };

    /// <summary>World to camera space: x right, y up, z along the view.</summary>
    public readonly Vector3 ToViewSpace(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));

    /// <summary>Farthest distance at which objects of this layer are drawn.</summary>
    public readonly float CullDistance(int layer)
    {
        float d = LayerCullDistances is { Length: 32 } l && layer is >= 0 and < 32 ? l[layer] : 0f;
        return d > 0f ? MathF.Min(d, Far) : Far;
    }
}

/// <summary>Which boxes a camera draws.</summary>
public static class Culling
{
    /// <summary>
    /// True when a world box on a layer is drawn: its layer is in the mask, part of it lies within the layer's
    /// cull distance (or the far plane, or where fog hides everything), and it touches the view volume.
    /// </summary>
    public static bool IsVisible(in CameraView view, in Bounds box, int layer, float fogDistance = float.PositiveInfinity) =>
        new Frustum(view, fogDistance).IsVisible(box, layer);

    /// <summary>
    /// One view's culling with what every box shares worked out once (the view's axes, the side planes):
    /// a frame asks it of thousands of renderers.
    /// </summary>
    public readonly struct Frustum
    {
        private readonly CameraView _view;
        private readonly float _fog;
        // World-space view axes and the outward normals of the side planes through the eye.
        private readonly Vector3 _forward, _right, _up, _outRight, _outLeft, _outTop, _outBottom;

        public Frustum(in CameraView view, float fogDistance = float.PositiveInfinity)
        {
            _view = view;
            _fog = fogDistance;
            float tv = MathF.Tan(view.FieldOfView * 0.5f * Mathx.Deg2Rad), th = tv * view.Aspect;
            float sideV = MathF.Sqrt(1f + tv * tv), sideH = MathF.Sqrt(1f + th * th);
            _forward = Vector3.Transform(Mathx.Forward, view.Rotation);
            _right = Vector3.Transform(Mathx.Right, view.Rotation);
            _up = Vector3.Transform(Mathx.Up, view.Rotation);
            _outRight = (_right - th * _forward) / sideH;
            _outLeft = (-_right - th * _forward) / sideH;
            _outTop = (_up - tv * _forward) / sideV;
            _outBottom = (-_up - tv * _forward) / sideV;
        }

        public bool IsVisible(in Bounds box, int layer)
        {
            if (layer is < 0 or > 31 || (_view.CullingMask & (1 << layer)) == 0) return false;
            return box.DistanceTo(_view.Position) <= MathF.Min(_view.CullDistance(layer), _fog) && BoxTouches(box);
        }

        /// <summary>
        /// True when a sphere on a layer reaches into the view, within the layer's distance (measured to the box round
        /// it, as for any renderer).
        /// </summary>
        public bool IsSphereVisible(Vector3 centre, float radius, int layer)
        {
            if (layer is < 0 or > 31 || (_view.CullingMask & (1 << layer)) == 0) return false;
            if (new Bounds { Center = centre, Extents = new Vector3(radius) }.DistanceTo(_view.Position) > MathF.Min(_view.CullDistance(layer), _fog)) return false;
            var d = centre - _view.Position;
            float along = Vector3.Dot(d, _forward);
            if (along + radius < _view.Near || along - radius > _view.Far) return false;
            if (_view.Orthographic)
            {
                float hh = _view.OrthoSize, hw = hh * _view.Aspect;
                return MathF.Abs(Vector3.Dot(d, _right)) <= hw + radius && MathF.Abs(Vector3.Dot(d, _up)) <= hh + radius;
            }
            return Vector3.Dot(d, _outRight) <= radius && Vector3.Dot(d, _outLeft) <= radius
                && Vector3.Dot(d, _outTop) <= radius && Vector3.Dot(d, _outBottom) <= radius;
        }

        /// <summary>True when a box holding things on any of these layers (a mask) may show any of them.</summary>
        public bool IsVisibleToAny(in Bounds box, int layers)
        {
            layers &= _view.CullingMask;
            if (layers == 0) return false;
            float reach = 0f;
            for (int l = 0; l < 32; l++)
                if ((layers & (1 << l)) != 0) reach = MathF.Max(reach, _view.CullDistance(l));
            return box.DistanceTo(_view.Position) <= MathF.Min(reach, _fog) && BoxTouches(box);
        }

        // The box against each plane of the view volume: far tighter than a sphere round it for the wide, flat boxes of
        // tiles and ground cells, and it never drops a box that reaches into the view.
        private bool BoxTouches(in Bounds box)
        {
            var d = box.Center - _view.Position;
            var e = box.Extents;
            float along = Vector3.Dot(d, _forward), reachAlong = Spread(_forward, e);
            if (along + reachAlong < _view.Near || along - reachAlong > _view.Far) return false;
            if (_view.Orthographic)
            {
                float hh = _view.OrthoSize, hw = hh * _view.Aspect;
                return MathF.Abs(Vector3.Dot(d, _right)) <= hw + Spread(_right, e) && MathF.Abs(Vector3.Dot(d, _up)) <= hh + Spread(_up, e);
            }
            return Vector3.Dot(d, _outRight) <= Spread(_outRight, e) && Vector3.Dot(d, _outLeft) <= Spread(_outLeft, e)
                && Vector3.Dot(d, _outTop) <= Spread(_outTop, e) && Vector3.Dot(d, _outBottom) <= Spread(_outBottom, e);
        }

        /// <summary>How far a box of these half-sizes reaches along a unit direction from its centre.</summary>
        private static float Spread(Vector3 n, Vector3 e) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
    }
}
