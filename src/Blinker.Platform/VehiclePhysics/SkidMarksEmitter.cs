using Blinker.Platform.Engine;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>Lays a vehicle's tyre marks: each grounded wheel sliding faster than the threshold leaves a trail.</summary>
public sealed class SkidMarksEmitter : Component
{
    /// <summary>Where the marks go; the first in the scene (or a new one) when not set.</summary>
    public SkidMarks? Marks;
    /// <summary>The car whose wheels are watched; the one on this object when not set.</summary>
    public CarController? Car;
    /// <summary>Tyre slip speed from which a mark is laid, m/s.</summary>
    public float SlipThreshold = 3f;
    /// <summary>Slip speed at which a mark is fully dark, m/s.</summary>
    public float FullSlip = 10f;

    private int[] _last = [];

    protected internal override void OnCloned(Component original) => _last = [];

    protected internal override void Start()
    {
        Car ??= GetComponent<CarController>();
        if (Marks == null)
        {
            Marks = SceneObject.FindObjectOfType<SkidMarks>();
            Marks ??= new SceneObject("SkidMarks").AddComponent<SkidMarks>();
        }
    }

    protected internal override void LateUpdate()
    {
        var d = Car?.Dynamics;
        if (d == null || Marks == null) return;
        if (_last.Length != d.Wheels.Length) _last = Enumerable.Repeat(-1, d.Wheels.Length).ToArray();
        for (int i = 0; i < d.Wheels.Length; i++)
        {
            var w = d.Wheels[i];
            if (!w.Grounded || w.SlipSpeed < SlipThreshold) { _last[i] = -1; continue; }
            float k = Mathx.InverseLerp(SlipThreshold, FullSlip, w.SlipSpeed);
            _last[i] = Marks.AddSkidMark(w.ContactPoint, w.ContactNormal, 0.3f + 0.7f * k, _last[i]);
        }
    }
}
