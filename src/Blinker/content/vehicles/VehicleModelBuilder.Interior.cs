using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Vehicles;

public sealed partial class VehicleModelBuilder
{
    /// <summary>
    /// The cabin's frame as the glass outlines it: the windscreen from its base (on the sill line) up to the
    /// roof's front edge, and the cabin back to its rear. Local metres; half-widths at the glass.
    /// </summary>
    private readonly struct CabinFrame
    {
        public readonly float SillY, BaseZ, BaseHalf, TopY, TopZ, TopHalf, RearZ, RoofY;

        public CabinFrame(Dims d)
        {
            float hl = d.L * 0.5f, hw = d.W * 0.5f;
            if (d.Bus) (SillY, BaseZ, BaseHalf, TopY, TopZ, TopHalf, RearZ) = (d.H * 0.36f, hl - 0.02f, hw * 0.99f, d.H * 0.9f, hl - 0.12f, hw * 0.99f, hl - 3.2f);
            else if (d.Truck) (SillY, BaseZ, BaseHalf, TopY, TopZ, TopHalf, RearZ) = (0.6f * d.H, hl - 0.02f, d.W * 0.49f, 0.86f * d.H, hl - 0.2f, d.W * 0.48f, hl - 2.25f);
            else (SillY, BaseZ, BaseHalf, TopY, TopZ, TopHalf, RearZ) = (d.Belt, d.CabFront, d.W * 0.465f, d.H - 0.05f, d.RoofFront, d.W * 0.4f, d.CabRear);
            RoofY = d.Heavy ? d.H - 0.08f : d.H - 0.05f;
        }
    }

    /// <summary>How far the instrument housing rises over the dashboard top and stands back from its face, m.</summary>
    private const float HoodRise = 0.08f, HoodBack = -0.07f;

    private static readonly Color DashColour = new(0.2f, 0.19f, 0.18f);
    private static readonly Color PanelColour = new(0.22f, 0.21f, 0.2f);
    private static readonly Color PillarColour = new(0.3f, 0.29f, 0.28f);
    private static readonly Color HeadlinerColour = new(0.6f, 0.58f, 0.54f);

    /// <summary>
    /// What the driver sees of the car around the glass: the dashboard with its instrument hood, the A-pillars,
    /// the roof's edge and lining, the door tops, the seats and floor, and the steering wheel. The exterior shell
    /// faces outwards, so from the seat only these inward parts close the cabin.
    /// </summary>
    private void BuildInterior(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var interior = Child(root.Transform, "Interior", Vector3.Zero, Layers.Interior);
        var eye = d.Eye;
        var f = new CabinFrame(d);
        float dashTop = MathF.Max(f.SillY + 0.04f, eye.Y - (d.Heavy ? 0.55f : 0.3f));
        float dashRear = eye.Z + (d.Heavy ? 0.75f : 0.55f);
        var cabin = MeshOf(e, "cabin", () =>
        {
            var m = new HullMesh();
            float inner = f.BaseHalf - 0.03f;
            // The dashboard: a top that runs under the windscreen, a face towards the driver, a hood over the dials.
            float front = MathF.Max(f.BaseZ, dashRear + 0.1f);
            m.Box(new Vector3(0, dashTop - 0.03f, (dashRear + front) * 0.5f), new Vector3(inner * 2f, 0.06f, front - dashRear), DashColour);
            m.Box(new Vector3(0, dashTop - 0.25f, dashRear + 0.12f), new Vector3(inner * 2f, 0.4f, 0.24f), DashColour * 0.6f);
            // The instrument housing stands proud of the dashboard, its face to the driver above the wheel's rim.
            float hood = d.Heavy ? 0.5f : 0.3f;
            m.Hull(dashTop - 0.06f, dashTop + HoodRise, hood * 0.5f, dashRear + HoodBack, dashRear + 0.22f, hood * 0.45f, dashRear + HoodBack + 0.03f, dashRear + 0.2f, DashColour * 0.7f, eye.X);
            // A centre console down to the floor, between the seats.
            if (!d.Heavy) m.Box(new Vector3(0, (d.Clearance + dashTop) * 0.5f, (eye.Z + dashRear) * 0.5f + 0.1f), new Vector3(0.22f, dashTop - d.Clearance - 0.1f, dashRear - eye.Z + 0.2f), PanelColour);

            foreach (float side in new[] { -1f, 1f })
            {
                // A-pillar: the inner face of the post along the windscreen's edge.
                var b0 = new Vector3(side * f.BaseHalf, f.SillY, f.BaseZ);
                var t0 = new Vector3(side * f.TopHalf, f.TopY, f.TopZ);
                float post = d.Heavy ? 0.14f : 0.09f;
                m.Quad(b0, t0, t0 + new Vector3(-side * post, 0, -0.04f), b0 + new Vector3(-side * post, 0, -0.04f), PillarColour);
                m.Quad(b0, b0 + new Vector3(-side * 0.02f, 0, -post), t0 + new Vector3(-side * 0.02f, 0, -post), t0, PillarColour * 0.8f);
                // Door: its top along the sill, and the trim panel under it.
                float x = side * (f.BaseHalf - 0.02f), len = f.BaseZ - f.RearZ, mid = (f.BaseZ + f.RearZ) * 0.5f;
                m.Box(new Vector3(x - side * 0.04f, f.SillY - 0.01f, mid), new Vector3(0.1f, 0.04f, len), PanelColour * 1.2f);
                m.Box(new Vector3(x, (d.Clearance + f.SillY) * 0.5f, mid), new Vector3(0.02f, f.SillY - d.Clearance, len), PanelColour);
            }
            // The roof: its front rail over the windscreen, the lining, and two sun visors under the rail.
            float span = f.TopHalf * 2f, rail = d.Heavy ? 0.16f : 0.1f;
            m.Box(new Vector3(0, (f.TopY - rail + f.RoofY) * 0.5f, f.TopZ - 0.06f), new Vector3(span, f.RoofY - f.TopY + rail, 0.14f), HeadlinerColour * 0.85f);
            m.Box(new Vector3(0, f.RoofY, (f.TopZ + f.RearZ) * 0.5f), new Vector3(span, 0.02f, f.TopZ - f.RearZ), HeadlinerColour);
            if (!d.Heavy)
                foreach (float side in new[] { -1f, 1f })
                    m.Box(new Vector3(side * f.TopHalf * 0.5f, f.TopY - rail - 0.01f, f.TopZ - 0.2f), new Vector3(f.TopHalf * 0.8f, 0.025f, 0.26f), HeadlinerColour * 0.9f);

            // The body's lower shell is closed at the sill line, its top a pale deck across the cabin: carpet over it.
            m.Box(new Vector3(0, f.SillY + 0.006f, (f.RearZ + dashRear) * 0.5f), new Vector3(inner * 2f, 0.01f, dashRear - f.RearZ), DashColour * 0.45f);
            // The floor covers the sills' tops, which face up into the cabin.
            float floor = MathF.Max(d.Clearance + 0.1f, d.ArchTop + 0.03f);
            var seat = new Color(0.22f, 0.2f, 0.19f);
            foreach (float sx in d.Heavy ? new[] { eye.X } : new[] { eye.X, -eye.X })
            {
                m.Box(new Vector3(sx, MathF.Max(eye.Y - 0.72f, floor + 0.08f), eye.Z - 0.1f), new Vector3(0.5f, 0.12f, 0.5f), seat);
                m.Box(new Vector3(sx, eye.Y - 0.35f, eye.Z - 0.38f), new Vector3(0.5f, 0.65f, 0.12f), seat);
            }
            m.Box(new Vector3(0, floor, (eye.Z + dashRear) * 0.5f), new Vector3(inner * 2f, 0.04f, d.Heavy ? 2.5f : 1.8f), new Color(0.12f, 0.12f, 0.12f));
            return m.Build(e.Id + " cabin");
        });
        Draw(Child(interior.Transform, "Cabin", Vector3.Zero, Layers.Interior), cabin, MaterialOf("interior shell", () => new Material(Color.White, "interior") { DoubleSided = true }));

        // Dials on the dashboard's face under the hood, tipped back towards the eye.
        var dash = Child(interior.Transform, "Dashboard", new Vector3(eye.X, dashTop + HoodRise * 0.4f, dashRear + HoodBack - 0.004f), Layers.Interior, Mathx.Euler(-15f, 0, 0));
        var dial = MeshOf(e, "dial", () => MeshBuilder.Quad(0.1f, 0.1f, new Color(0.08f, 0.09f, 0.1f)));
        var needle = MeshOf(e, "needle", () => new HullMesh().Box(new Vector3(0, 0.022f, -0.003f), new Vector3(0.006f, 0.045f, 0.004f), new Color(1f, 0.35f, 0.1f)).Build("needle"));
        var dialMat = MaterialOf("dial", () => new Material(Color.White, "dial") { Emission = new Color(0.05f, 0.06f, 0.07f), EmissionOn = true });
        foreach (var (name, dx) in new[] { ("Speedometer", 0.07f), ("Tachometer", -0.07f) })
        {
            var o = Child(dash.Transform, name, new Vector3(dx, 0, 0), Layers.Interior);
            Draw(o, dial, dialMat);
            Draw(Child(o.Transform, "Needle", Vector3.Zero, Layers.Interior), needle, MaterialOf("needle", () => new Material(Color.White, "needle") { Emission = new Color(0.5f, 0.15f, 0.03f), EmissionOn = true }));
        }

        // The wheel between the eye and the dials, raked towards the driver; it turns about its own Z.
        float rim = d.Heavy ? 0.24f : 0.19f;
        var sw = Child(interior.Transform, "SteeringWheel", new Vector3(eye.X, eye.Y - (d.Heavy ? 0.38f : 0.31f), dashRear - (d.Heavy ? 0.2f : 0.2f)), Layers.Interior, Mathx.Euler(d.Heavy ? -50f : -22f, 0, 0));
        var wheelMesh = MeshOf(e, "steering wheel", () =>
        {
            var m = new HullMesh().RingZ(Vector3.Zero, rim, 0.035f, 18, new Color(0.07f, 0.07f, 0.075f));
            m.Box(Vector3.Zero, new Vector3(0.09f, 0.08f, 0.05f), new Color(0.14f, 0.14f, 0.15f));
            m.Box(new Vector3(0, -rim * 0.5f, 0), new Vector3(0.04f, rim, 0.02f), new Color(0.1f, 0.1f, 0.1f));
            m.Box(new Vector3(0, 0, 0), new Vector3(rim * 2f, 0.03f, 0.02f), new Color(0.1f, 0.1f, 0.1f));
            return m.Build("steering wheel");
        });
        Draw(sw, wheelMesh, MaterialOf("steering", () => new Material(Color.White, "steering wheel") { DoubleSided = true }));
    }
}
