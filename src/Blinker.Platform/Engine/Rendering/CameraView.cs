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
    /// One view's culling with what every box shares worked out once (the inverse rotation, the side planes):
    /// a frame asks it of thousands of renderers.
    /// </summary>
    public readonly struct Frustum
    {
        private readonly CameraView _view;
        private readonly float _fog;
        private readonly Quaternion _toView;
        private readonly float _tv, _th, _sideV, _sideH;

        public Frustum(in CameraView view, float fogDistance = float.PositiveInfinity)
        {
            _view = view;
            _fog = fogDistance;
            _toView = Quaternion.Inverse(view.Rotation);
            _tv = MathF.Tan(view.FieldOfView * 0.5f * Mathx.Deg2Rad);
            _th = _tv * view.Aspect;
            _sideV = MathF.Sqrt(1f + _tv * _tv);
            _sideH = MathF.Sqrt(1f + _th * _th);
        }

        public bool IsVisible(in Bounds box, int layer)
        {
            if (layer is < 0 or > 31 || (_view.CullingMask & (1 << layer)) == 0) return false;
            if (box.DistanceTo(_view.Position) > MathF.Min(_view.CullDistance(layer), _fog)) return false;

            // The box as a sphere in camera space: loose at the corners, cheap, and never drops a visible box.
            var c = Vector3.Transform(box.Center - _view.Position, _toView);
            float r = box.Extents.Length();
            if (c.Z + r < _view.Near || c.Z - r > _view.Far) return false;
            if (_view.Orthographic)
            {
                float hh = _view.OrthoSize, hw = hh * _view.Aspect;
                return MathF.Abs(c.X) <= hw + r && MathF.Abs(c.Y) <= hh + r;
            }
            // Distance outside each side plane through the eye: (|x| - z·tan) / sqrt(1 + tan²).
            if ((MathF.Abs(c.X) - c.Z * _th) / _sideH > r) return false;
            if ((MathF.Abs(c.Y) - c.Z * _tv) / _sideV > r) return false;
            return true;
        }
    }
}
