using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Content.Vehicles;

public sealed partial class VehicleModelBuilder
{
    private void BuildBody(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var bodyObj = Child(root.Transform, "Body", Vector3.Zero, Layers.Exterior);
        // Paint is white in the mesh and coloured by the material, so a showroom can repaint one copy.
        var paint = MeshOf(e, "paint", () =>
        {
            var m = new HullMesh();
            if (d.Bus) BusShell(m, e, d, Color.White);
            else if (d.Truck) TruckShell(m, e, d, Color.White);
            else CarShell(m, e, d, Color.White);
            return m.Build(e.Id + " paint");
        });
        Draw(Child(bodyObj.Transform, "Paint", Vector3.Zero, Layers.Exterior), paint, PaintMaterial(e));

        var glass = MeshOf(e, "glass", () =>
        {
            var m = new HullMesh();
            if (d.Bus) BusGlass(m, d);
            else if (d.Truck) m.Hull(0.6f * d.H, 0.86f * d.H, d.W * 0.49f, d.L * 0.5f - 2.25f, d.L * 0.5f - 0.02f, d.W * 0.48f, d.L * 0.5f - 2.2f, d.L * 0.5f - 0.2f, Color.White);
            else m.Hull(d.Belt, d.H - 0.05f, d.W * 0.465f, d.CabRear, d.CabFront, d.W * 0.4f, d.RoofRear, d.RoofFront, Color.White);
            return m.Build(e.Id + " glass");
        });
        Draw(Child(bodyObj.Transform, "Glass", Vector3.Zero, Layers.Exterior), glass, Glass);

        var trim = MeshOf(e, "trim", () =>
        {
            var m = new HullMesh();
            Trims(m, e, d);
            return m.Build(e.Id + " trim");
        });
        Draw(Child(bodyObj.Transform, "Trim", Vector3.Zero, Layers.Exterior), trim, Plain("trim"));
    }

    /// <summary>z of each axle: front then rear.</summary>
    private static (float front, float rear) Axles(VehicleCatalogueEntry e) => (e.Wheelbase * 0.5f, -e.Wheelbase * 0.5f);

    /// <summary>The sides below the arch line, with gaps where the wheels are.</summary>
    private static void Sills(HullMesh m, VehicleCatalogueEntry e, Dims d, float from, float to, float halfWidth, Color c, float noseChin = 0f, float tailChin = 0f)
    {
        var (zf, zr) = Axles(e);
        float gap = d.R * 1.12f;
        var cuts = new List<(float a, float b)>();
        float z = from;
        foreach (var axle in new[] { zr, zf })
        {
            if (axle - gap > z) cuts.Add((z, axle - gap));
            z = MathF.Max(z, axle + gap);
        }
        if (to > z) cuts.Add((z, to));
        // The ends sweep up underneath (a chin at the nose, a diffuser at the tail): a bevel, not a brick.
        foreach (var (a, b) in cuts)
            m.Hull(d.Clearance, d.ArchTop, halfWidth * (a == from || b == to ? 0.97f : 1f), a == from ? a + tailChin : a, b == to ? b - noseChin : b, halfWidth, a, b, c);
    }

    private static void CarShell(HullMesh m, VehicleCatalogueEntry e, Dims d, Color c)
    {
        float hl = d.L * 0.5f, hw = d.W * 0.5f;
        float chin = e.BodyStyle is "sports" or "coupe" ? 0.22f : 0.12f;
        Sills(m, e, d, -hl, hl, hw, c, chin, chin * 0.6f);
        if (d.Pickup)
        {
            // Cab and bonnet at full height, the bed as four low walls.
            float cabBack = d.CabRear - 0.05f;
            m.Hull(d.ArchTop, d.Belt, hw, cabBack, hl, hw * 0.97f, cabBack, hl - d.NoseIn, c);
            float wall = 0.06f, top = d.Belt - 0.04f;
            m.Hull(d.ArchTop, top, wall * 0.5f, -hl, cabBack, wall * 0.5f, -hl, cabBack, c, hw - wall * 0.5f);
            m.Hull(d.ArchTop, top, wall * 0.5f, -hl, cabBack, wall * 0.5f, -hl, cabBack, c, -hw + wall * 0.5f);
            m.Box(new Vector3(0, (d.ArchTop + top) * 0.5f, -hl + wall * 0.5f), new Vector3(d.W, top - d.ArchTop, wall), c);
            m.Box(new Vector3(0, d.ArchTop + 0.03f, (cabBack - hl) * 0.5f), new Vector3(d.W - 2 * wall, 0.06f, cabBack + hl), c * 0.55f);
        }
        else
        {
            m.Hull(d.ArchTop, d.Belt, hw, -hl, hl, hw * 0.97f, -hl + d.TailIn, hl - d.NoseIn, c);
        }
        ArchFlares(m, e, d, hw, c);
        StyleDetails(m, e, d, hw, c);
        // Window frames: a dark moulding along the belt line under the side glass and across the screens.
        foreach (float side in new[] { -1f, 1f })
            m.Box(new Vector3(side * d.W * 0.468f, d.Belt + 0.012f, (d.CabFront + d.CabRear) * 0.5f), new Vector3(0.02f, 0.03f, d.CabFront - d.CabRear), Trim);
        // Roof panel over the glasshouse, so the glass reads as windows.
        float rw = d.W * 0.405f;
        m.Hull(d.H - 0.06f, d.H, rw, d.RoofRear - 0.01f, d.RoofFront + 0.01f, rw - 0.03f, d.RoofRear + 0.04f, d.RoofFront - 0.05f, c);
        // Pillars: A at the windscreen, B in the middle, C at the back.
        Pillar(m, d, d.CabFront, d.RoofFront, c);
        Pillar(m, d, (d.CabFront + d.CabRear) * 0.5f, (d.RoofFront + d.RoofRear) * 0.5f, c);
        Pillar(m, d, d.CabRear, d.RoofRear, c);
    }

    /// <summary>What tells the styles apart at a glance beyond proportions: a wing, roof rails, a bonnet bulge.</summary>
    private static void StyleDetails(HullMesh m, VehicleCatalogueEntry e, Dims d, float hw, Color c)
    {
        float hl = d.L * 0.5f;
        switch (e.BodyStyle)
        {
            case "sports":
            {
                // A rear wing on two posts over the boot lid.
                float y = d.Belt + 0.13f, z = -hl + 0.2f;
                m.Box(new Vector3(0, y, z), new Vector3(d.W * 0.86f, 0.035f, 0.26f), c);
                foreach (float side in new[] { -1f, 1f })
                {
                    m.Box(new Vector3(side * d.W * 0.3f, d.Belt + 0.06f, z + 0.02f), new Vector3(0.04f, 0.13f, 0.12f), Trim);
                    m.Box(new Vector3(side * d.W * 0.43f, y + 0.04f, z), new Vector3(0.02f, 0.1f, 0.3f), c);
                }
                // A bulge down the middle of the bonnet.
                m.Hull(d.Belt - 0.01f, d.Belt + 0.035f, d.W * 0.16f, d.CabFront + 0.05f, hl - d.NoseIn - 0.1f, d.W * 0.12f, d.CabFront + 0.1f, hl - d.NoseIn - 0.2f, c);
                break;
            }
            case "suv":
            case "estate":
            case "van":
                // Roof rails.
                foreach (float side in new[] { -1f, 1f })
                    m.Box(new Vector3(side * d.W * 0.36f, d.H + 0.03f, (d.RoofFront + d.RoofRear) * 0.5f), new Vector3(0.04f, 0.04f, (d.RoofFront - d.RoofRear) * 0.85f), Trim);
                if (e.BodyStyle == "suv")
                    // Dark cladding along the sills.
                    foreach (float side in new[] { -1f, 1f })
                        m.Box(new Vector3(side * (hw + 0.006f), d.Clearance + 0.07f, 0), new Vector3(0.012f, 0.12f, d.L * 0.62f), Trim);
                break;
            case "hatchback":
                // A lip over the tailgate glass.
                m.Box(new Vector3(0, d.H - 0.02f, d.RoofRear - 0.04f), new Vector3(d.W * 0.78f, 0.035f, 0.12f), c);
                break;
        }
    }

    /// <summary>Half-ring flares round every wheel opening, standing a little proud of the sides.</summary>
    private static void ArchFlares(HullMesh m, VehicleCatalogueEntry e, Dims d, float hw, Color c)
    {
        var (zf, zr) = Axles(e);
        float rIn = d.R * 1.12f, rOut = d.R * 1.32f, yc = d.R, depth = 0.035f;
        const int n = 7;
        foreach (float z in new[] { zf, zr })
            foreach (float side in new[] { -1f, 1f })
            {
                float xo = side * (hw + depth), xi = side * (hw - 0.01f);
                for (int i = 0; i < n; i++)
                {
                    float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
                    Vector3 P(float r, float a, float x) => new(x, yc + r * MathF.Sin(a), z + r * MathF.Cos(a));
                    var radial = new Vector3(0, MathF.Sin((a0 + a1) * 0.5f), MathF.Cos((a0 + a1) * 0.5f));
                    Facing(m, P(rIn, a0, xo), P(rOut, a0, xo), P(rOut, a1, xo), P(rIn, a1, xo), new Vector3(side, 0, 0), c);
                    Facing(m, P(rOut, a0, xi), P(rOut, a0, xo), P(rOut, a1, xo), P(rOut, a1, xi), radial, c);
                    Facing(m, P(rIn, a0, xi), P(rIn, a0, xo), P(rIn, a1, xo), P(rIn, a1, xi), -radial, c * 0.5f);
                }
            }
    }

    /// <summary>A quad turned so it faces the given way.</summary>
    private static void Facing(HullMesh m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) m.Quad(a, b, c, d, color);
        else m.Quad(d, c, b, a, color);
    }

    /// <summary>A slanted post on both sides from the belt at zBelt to the roof at zRoof.</summary>
    private static void Pillar(HullMesh m, Dims d, float zBelt, float zRoof, Color c)
    {
        float t = 0.06f;
        foreach (float side in new[] { -1f, 1f })
        {
            var b0 = new Vector3(side * d.W * 0.468f, d.Belt, zBelt);
            var t0 = new Vector3(side * d.W * 0.405f, d.H - 0.04f, zRoof);
            // A thin quad just outside the glass on each side face.
            var off = new Vector3(side * 0.008f, 0, 0);
            if (side > 0) m.Quad(b0 + off - new Vector3(0, 0, t), t0 + off - new Vector3(0, 0, t), t0 + off + new Vector3(0, 0, t), b0 + off + new Vector3(0, 0, t), c);
            else m.Quad(b0 + off + new Vector3(0, 0, t), t0 + off + new Vector3(0, 0, t), t0 + off - new Vector3(0, 0, t), b0 + off - new Vector3(0, 0, t), c);
        }
    }

    private static void BusShell(HullMesh m, VehicleCatalogueEntry e, Dims d, Color c)
    {
        float hl = d.L * 0.5f, hw = d.W * 0.5f;
        Sills(m, e, d, -hl, hl, hw, c);
        float win0 = d.H * (d.H > 4f ? 0.24f : 0.36f);
        m.Hull(d.ArchTop, win0, hw, -hl, hl, hw, -hl, hl, c);
        if (d.H > 4f)
        {
            // Double deck: a painted band between the two rows of windows.
            m.Hull(d.H * 0.49f, d.H * 0.57f, hw, -hl, hl, hw, -hl, hl, c);
        }
        m.Hull(d.H * 0.9f, d.H, hw, -hl, hl, hw * 0.95f, -hl + 0.1f, hl - 0.15f, c);
        // Window posts along both sides.
        for (float z = -hl + 0.05f; z < hl - 1.6f; z += 1.45f)
            foreach (float side in new[] { -1f, 1f })
                m.Box(new Vector3(side * (hw + 0.004f), d.H * 0.63f, z), new Vector3(0.012f, d.H * 0.54f, 0.1f), c);
    }

    private static void BusGlass(HullMesh m, Dims d)
    {
        float hl = d.L * 0.5f, hw = d.W * 0.5f;
        if (d.H > 4f)
        {
            m.Hull(d.H * 0.24f, d.H * 0.49f, hw * 0.99f, -hl + 0.02f, hl - 0.02f, hw * 0.99f, -hl + 0.02f, hl - 0.04f, Color.White);
            m.Hull(d.H * 0.57f, d.H * 0.9f, hw * 0.99f, -hl + 0.02f, hl - 0.02f, hw * 0.99f, -hl + 0.04f, hl - 0.1f, Color.White);
        }
        else m.Hull(d.H * 0.36f, d.H * 0.9f, hw * 0.99f, -hl + 0.02f, hl - 0.02f, hw * 0.99f, -hl + 0.04f, hl - 0.12f, Color.White);
    }

    private static void TruckShell(HullMesh m, VehicleCatalogueEntry e, Dims d, Color c)
    {
        float hl = d.L * 0.5f, hw = d.W * 0.5f, cabBack = hl - 2.3f;
        Sills(m, e, d, cabBack, hl, hw, c);
        m.Hull(d.ArchTop, 0.6f * d.H, hw, cabBack, hl, hw, cabBack, hl - 0.02f, c);
        m.Hull(0.86f * d.H, d.H, hw, cabBack, hl - 0.2f, hw * 0.96f, cabBack + 0.05f, hl - 0.35f, c);
        m.Box(new Vector3(0, 0.73f * d.H, cabBack + 0.04f), new Vector3(d.W, 0.26f * d.H, 0.08f), c);
        // Mudguards over the rear wheels.
        var (_, zr) = Axles(e);
        foreach (float side in new[] { -1f, 1f })
            m.Box(new Vector3(side * (e.TrackRear * 0.5f), 2f * d.R + 0.08f, zr), new Vector3(d.TyreWidth + 0.1f, 0.05f, 2.6f * d.R), c);
    }

    private static void Trims(HullMesh m, VehicleCatalogueEntry e, Dims d)
    {
        float hl = d.L * 0.5f;
        float bh = d.Heavy ? 0.35f : 0.22f;
        float by = d.Clearance + bh * 0.5f;
        // Bumpers in a dark grey that reads apart from the black tyres, with a lighter rubbing strip.
        var bumper = new Color(0.2f, 0.2f, 0.22f);
        foreach (float end in new[] { 1f, -1f })
        {
            m.Box(new Vector3(0, by + 0.02f, end * (hl + 0.04f)), new Vector3(d.W * 0.98f, bh - 0.04f, 0.12f), bumper);
            m.Box(new Vector3(0, by + 0.02f, end * (hl + 0.1f)), new Vector3(d.W * 0.9f, 0.035f, 0.012f), new Color(0.34f, 0.34f, 0.36f));
        }
        // Wheel wells: dark roofs over each axle's wheels so the arches are not see-through; they stop above
        // the axle, so the tyres show below the body from behind and from the side.
        var (zf, zr) = Axles(e);
        float wellBottom = d.R * 1.25f, wellTop = MathF.Max(wellBottom + 0.05f, d.ArchTop + 0.02f);
        foreach (var (z, track) in new[] { (zf, e.TrackFront), (zr, e.TrackRear) })
            m.Box(new Vector3(0, (wellBottom + wellTop) * 0.5f, z), new Vector3(MathF.Max(0.2f, track - d.TyreWidth - 0.04f), wellTop - wellBottom, d.R * 2.2f), Grille);
        if (d.Truck)
        {
            float cabBack = hl - 2.3f;
            // Chassis rails behind the cab, and a cargo box on the rigid truck that tows nothing.
            m.Box(new Vector3(0, d.R * 1.05f, (cabBack - hl) * 0.5f), new Vector3(1.0f, 0.3f, cabBack + hl), Trim);
            if (e.TrailerCoupling == null)
                m.Box(new Vector3(0, (d.R * 2.3f + d.H) * 0.5f, (cabBack - 0.1f - hl) * 0.5f), new Vector3(d.W, d.H - d.R * 2.3f, cabBack - 0.1f + hl), new Color(0.88f, 0.88f, 0.86f));
            m.Box(new Vector3(0, d.H * 0.3f, hl + 0.005f), new Vector3(d.W * 0.6f, d.H * 0.14f, 0.02f), Grille);
        }
        else if (!d.Bus)
        {
            m.Box(new Vector3(0, d.ArchTop + 0.02f, hl + 0.002f - d.NoseIn * 0.1f), new Vector3(d.W * 0.42f, 0.12f, 0.03f), Grille);
            // Side rubbing strips.
            foreach (float side in new[] { -1f, 1f })
                m.Box(new Vector3(side * (d.W * 0.5f + 0.005f), d.ArchTop + 0.04f, 0), new Vector3(0.015f, 0.05f, d.L * 0.7f), Trim);
        }
        else
        {
            // Entrance doors on the kerb side.
            m.Box(new Vector3(d.W * 0.5f + 0.006f, d.H * 0.45f, hl - 1.0f), new Vector3(0.012f, d.H * 0.8f, 1.1f), new Color(0.2f, 0.24f, 0.28f));
            m.Box(new Vector3(d.W * 0.5f + 0.006f, d.H * 0.45f, 0.2f), new Vector3(0.012f, d.H * 0.8f, 1.1f), new Color(0.2f, 0.24f, 0.28f));
            m.Box(new Vector3(0, d.H * 0.94f, hl + 0.01f), new Vector3(d.W * 0.7f, d.H * 0.06f, 0.02f), new Color(0.95f, 0.6f, 0.1f));
        }
    }

    private Transform?[] BuildWheels(SceneObject root, VehicleCatalogueEntry e, VehicleDynamics? dyn)
    {
        var wheelsObj = Child(root.Transform, "Wheels", Vector3.Zero, Layers.Exterior);
        var d = new Dims(e);
        var tyre = MeshOf(e, "tyre", () => new HullMesh().CylinderX(Vector3.Zero, e.WheelRadius, d.TyreWidth, 16, new Color(0.07f, 0.07f, 0.07f)).Build("tyre"));
        var rim = MeshOf(e, "rim", () =>
        {
            var m = new HullMesh().CylinderX(Vector3.Zero, e.WheelRadius * 0.62f, d.TyreWidth + 0.01f, 10, Chrome);
            // Spokes, so a turning wheel is seen to turn.
            for (int s = 0; s < 5; s++)
            {
                float a = MathF.Tau * s / 5f;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var p = dir * e.WheelRadius * 0.32f;
                var side = new Vector3(0, -dir.Z, dir.Y) * 0.035f;
                float x = d.TyreWidth * 0.5f + 0.012f;
                m.Quad(new Vector3(x, 0, 0) + p * 0.1f - side, new Vector3(x, 0, 0) + p * 1.9f - side, new Vector3(x, 0, 0) + p * 1.9f + side, new Vector3(x, 0, 0) + p * 0.1f + side, Grille);
                m.Quad(new Vector3(-x, 0, 0) + p * 0.1f + side, new Vector3(-x, 0, 0) + p * 1.9f + side, new Vector3(-x, 0, 0) + p * 1.9f - side, new Vector3(-x, 0, 0) + p * 0.1f - side, Grille);
            }
            return m.Build("rim");
        });
        var visuals = new Transform?[4];
        var wheels = dyn?.Wheels ?? [];
        for (int i = 0; i < 4; i++)
        {
            Vector3 at;
            if (i < wheels.Length) at = wheels[i].LocalPosition - new Vector3(0, wheels[i].Suspension.RestLength, 0);
            else at = new Vector3((i % 2 == 0 ? -1 : 1) * e.TrackFront * 0.5f, e.WheelRadius, (i < 2 ? 0.5f : -0.5f) * e.Wheelbase);
            var w = Child(wheelsObj.Transform, VehicleParts.WheelNames[i], at, Layers.Exterior);
            Draw(Child(w.Transform, "Tyre", Vector3.Zero, Layers.Exterior), tyre, Plain("tyre"));
            Draw(Child(w.Transform, "Rim", Vector3.Zero, Layers.Exterior), rim, Plain("rim"));
            visuals[i] = w.Transform;
        }
        return visuals;
    }
}
