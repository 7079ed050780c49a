/*
 * Builds the roadside objects of a map from the placements of its road network. Place walks them
 * once, makes a root object per item with At and hangs the visible pieces on it with Part, taking
 * meshes and most materials from one Kit. Lights are made switched off and collected in the
 * NightWindows passed in; MapEnvironment.Place later binds that list to the sky and empties it, so
 * it has to run after this. LampPool stands apart: it writes see-through triangles into the map
 * tiles and makes no scene object.
 */
using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Street furniture as separate, named objects sharing their meshes (so the renderer instances them): lamps,
/// signs, signal heads, level crossings and the hooks other behaviours attach to.
/// </summary>
public static class MapFurniture
{
    /// <summary>
    /// One Kit lives for one Place call, and its meshes and materials are shared by everything
    /// built in it. Changing a material here, or at run time through one object, therefore shows on
    /// all objects that wear it.
    /// </summary>
    private sealed class Kit
    {
        /// <summary>
        /// Length 1, so a part's Y scale is its length in metres. The mesh is centred, which is why
        /// callers also lift it by half that length.
        /// </summary>
        public readonly Mesh Pole = MeshBuilder.Cylinder(0.08f, 1f, 6);
        public readonly Mesh Box = MeshBuilder.Box(Vector3.One);
        public readonly Mesh Disc = MakeDisc();
        public readonly Mesh Octagon = MakeDisc(8);
        public readonly Mesh Plate = MeshBuilder.Quad(1f, 1f);
        public readonly SignFaces Faces = new();
        public readonly Mesh Lamp = MeshBuilder.Sphere(0.16f, 8, 6);
        public readonly Material Metal = new(new Color(0.32f, 0.33f, 0.35f), "pole");
        public readonly Material LampHead = new(new Color(0.95f, 0.92f, 0.8f), "lamp head") { Emission = new Color(1f, 0.85f, 0.55f) };
        public readonly Material White = new(new Color(0.94f, 0.94f, 0.92f), "sign white");
        public readonly Material Red = new(new Color(0.80f, 0.08f, 0.08f), "sign red");
        public readonly Material Blue = new(new Color(0.10f, 0.28f, 0.70f), "sign blue");
        public readonly Material Black = new(new Color(0.08f, 0.08f, 0.09f), "signal housing");
        public readonly Material Stripes = new(new Color(0.9f, 0.2f, 0.15f), "barrier");

        /// <summary>
        /// The cylinder is laid over so its axis runs along Z. It is 1 across and 1 deep, so
        /// callers give the diameter in X and Y and get the thinness from a small Z scale such as
        /// 0.04. An octagon's corners are 45 degrees apart, and half of that, 22.5, puts a flat
        /// side at the bottom instead of a corner.
        /// </summary>
        private static Mesh MakeDisc(int sides = 16)
        {
            // A thin upright disc facing −Z (towards drivers who see its front); an octagon stands on a flat side.
            var m = MeshBuilder.Cylinder(0.5f, 1f, sides);
            var b = new MeshBuilder { Name = sides == 8 ? "octagon" : "disc" };
            b.Add(m, Vector3.Zero, Mathx.Euler(90, 0, sides == 8 ? 22.5f : 0), Vector3.One);
            return b.Build();
        }
    }

    /// <summary>
    /// Position and scale are in the parent's frame, so the yaw set by At turns the whole item and
    /// its parts need no rotation. A part that does need one gets it through the returned object.
    /// The layer is passed each time and set on each part.
    /// </summary>
    private static SceneObject Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 local, Vector3 scale, int layer)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat;
        return o;
    }

    /// <summary>
    /// For street lamps only; the forecourt lights set their own range and intensity.
    /// </summary>
    public const float LampRange = 30f, LampIntensity = 2.2f;
    public static readonly Color LampColour = new(1f, 0.80f, 0.55f);

    /// <summary>A faint warm pool on the road under a lamp, for the lamps past the few real lights.</summary>
    public static void LampPool(MapTiles t, Placement p)
    {
        // Yaw 0 looks along +Z and yaw 90 along +X, the same heading that At gives the lamp
        // object.
        float r = p.Yaw * Mathx.Deg2Rad;
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        // The pool lies ahead of the pole, on the side the arm reaches to. The small lift keeps it
        // above the asphalt and the paint, which MapGeometry draws at 0.02 to 0.056 over the road
        // line.
        var c = p.Position + fwd * 2.6f + new Vector3(0, 0.075f, 0);
        const int n = 12; const float radius = 6.5f;
        // The count, 12 * 3 = 36, is exactly what the loop adds, so the two must change together.
        var d = t.At(LampPools, c, n * 3);
        // Same colour with alpha 0.32 in the middle and 0 at the rim: blending between the
        // vertices makes the soft edge.
        var centre = new Color(1f, 0.78f, 0.45f, 0.32f); var rim = centre.WithAlpha(0f);
        for (int i = 0; i < n; i++)
        {
            // Each slice spans 30 degrees. Rising angles run clockwise seen from above, the
            // winding that MapGeometry.Disc uses for surfaces facing up.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            // Read before the vertices go in, since the tile may already hold others and the
            // indices count from its start. They are stored as ushort, so a tile must stay within
            // 65,536 vertices.
            int s = d.V.Count;
            d.V.Add(c); d.V.Add(c + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius); d.V.Add(c + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius);
            d.C.Add(centre); d.C.Add(rim); d.C.Add(rim);
            for (int k = 0; k < 3; k++) d.N.Add(Mathx.Up);
            d.I.Add((ushort)s); d.I.Add((ushort)(s + 1)); d.I.Add((ushort)(s + 2));
        }
    }

    public const string LampPools = "LampPools";

    /// <summary>The two faces of a speed-limit sign, children of its "Sign_limit.." object.</summary>
    public const string KmhFace = "Face_kmh", MphFace = "Face_mph";
    /// <summary>The folder under StreetObjects that holds the signs.</summary>
    public const string SignsFolder = "Signs";
    /// <summary>A sign's object name: this, then the sign's name ("Sign_limit50").</summary>
    public const string SignPrefix = "Sign_";

    /// <summary>
    /// Handles placements in list order. A kind without a case below adds nothing and raises no
    /// error. Each call makes a new "StreetObjects" folder, so a second call on the same root would
    /// double the furniture.
    /// </summary>
    public static void Place(SceneObject root, RoadNetwork net, MapLook look, NightWindows night)
    {
        var kit = new Kit();
        // Decides two things: which one-way plate is built and which face of a limit sign starts
        // visible.
        bool american = net.Recipe.Units == SpeedUnit.Mph;
        // One entry covers all lamp heads and the forecourt strip, because they share this
        // material.
        night.Materials.Add(kit.LampHead);
        const int L = Layers.StreetObjects;
        var folder = new SceneObject("StreetObjects", root.Transform);
        // Finds the folder by name or makes it on first use, so a map without signals, say, gets
        // no "Signals" folder.
        SceneObject Folder(string n) => folder.Transform.Find(n)?.SceneObject ?? new SceneObject(n, folder.Transform);
        foreach (var p in net.Placements)
        {
            // The position is set in world space after parenting. Only the yaw is applied, so
            // items stand upright on sloping roads too. Names may repeat, as with "StreetLight".
            SceneObject At(string name, string where)
            {
                var o = new SceneObject(name, Folder(where).Transform) { Layer = L };
                o.Transform.Position = p.Position;
                o.Transform.Rotation = Mathx.Euler(0, p.Yaw, 0);
                return o;
            }
            switch (p.Kind)
            {
                case "lamp":
                {
                    var o = At("StreetLight", "Lamps");
                    // The placement's height drives the whole lamp. With h = 6 the pole is centred
                    // at 3 and reaches 6, the arm runs from the pole to 1.8 m out, and the head
                    // hangs at 5.9.
                    float h = p.Size.Y;
                    Part("Pole", o.Transform, kit.Pole, kit.Metal, new Vector3(0, h * 0.5f, 0), new Vector3(1, h, 1), L);
                    Part("Arm", o.Transform, kit.Box, kit.Metal, new Vector3(0, h, 0.9f), new Vector3(0.1f, 0.1f, 1.8f), L);
                    Part("Lamp", o.Transform, kit.Box, kit.LampHead, new Vector3(0, h - 0.1f, 1.7f), new Vector3(0.35f, 0.15f, 0.6f), L);
                    // A real light for the nearest lamps: the renderer keeps the few closest to the camera.
                    var glow = new SceneObject("Light", o.Transform) { Layer = L };
                    // Below the head's box, whose underside is at h - 0.175, so the light source
                    // is not inside the mesh.
                    glow.Transform.LocalPosition = new Vector3(0, h - 0.5f, 1.9f);
                    var light = glow.AddComponent<Light>();
                    light.Type = LightType.Point; light.Range = LampRange; light.Intensity = LampIntensity; light.Color = LampColour;
                    // Stays off here; being in night.Lights is what gets it a LightAtNight
                    // component later.
                    light.Enabled = false;
                    night.Lights.Add(light);
                    break;
                }
                case "sign":
                {
                    var o = At(SignPrefix + p.Name, SignsFolder);
                    Part("Post", o.Transform, kit.Pole, kit.Metal, new Vector3(0, 1.2f, 0), new Vector3(0.7f, 2.4f, 0.7f), L);
                    // Sign fronts look along -Z, so a smaller Z is nearer the driver. The post's
                    // radius is 0.08 * 0.7 = 0.056, and a plate 0.04 thick centred at -0.06 has
                    // its front at -0.08, clear of the post.
                    var face = new Vector3(0, 2.3f, -0.06f);
                    switch (p.Name)
                    {
                        case "stop":
                            Part("Face", o.Transform, kit.Octagon, kit.Red, face, new Vector3(0.75f, 0.75f, 0.04f), L);
                            // The plate's front is 0.02 ahead of its centre, so 0.025 leaves the
                            // lettering 5 mm in front and the two surfaces don't flicker through
                            // each other. The other signs layer their parts the same way.
                            Part("Text", o.Transform, kit.Plate, kit.Faces.Stop(), face - new Vector3(0, 0, 0.025f), new Vector3(0.5f, 0.5f, 1f), L);
                            break;
                        case "no_entry":
                            Part("Face", o.Transform, kit.Disc, kit.Red, face, new Vector3(0.65f, 0.65f, 0.04f), L);
                            Part("Bar", o.Transform, kit.Box, kit.White, face - new Vector3(0, 0, 0.03f), new Vector3(0.45f, 0.1f, 0.01f), L);
                            break;
                        // Has to stand before the plain "one_way" case, which would otherwise take
                        // the American signs as well.
                        case "one_way" when american:
                            Part("Face", o.Transform, kit.Box, kit.Black, face, new Vector3(0.92f, 0.32f, 0.04f), L);
                            Part("Arrow", o.Transform, kit.Plate, kit.Faces.OneWay(true), face - new Vector3(0, 0, 0.025f), new Vector3(0.9f, 0.3f, 1f), L);
                            break;
                        case "one_way":
                            Part("Face", o.Transform, kit.Box, kit.Blue, face, new Vector3(0.6f, 0.6f, 0.04f), L);
                            Part("Arrow", o.Transform, kit.Plate, kit.Faces.OneWay(false), face - new Vector3(0, 0, 0.025f), new Vector3(0.58f, 0.58f, 1f), L);
                            break;
                        // "limit50" gives kmh = 50. "limit_end" also starts with "limit", but
                        // "_end" is no number, so the guard fails and the sign reaches its own
                        // case further down.
                        case var n when n.StartsWith("limit", StringComparison.Ordinal) && int.TryParse(n.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out int kmh):
                        {
                            // Both faces: the player's unit setting picks one when the drive starts (SpeedLimitCountry);
                            // until then the map's own unit shows.
                            int mph = NetworkGenerator.LimitFaces(kmh, SpeedUnit.Kmh).Us;
                            // Each face is an empty parent, so one SetActive call shows or hides
                            // all its parts. Both sit in the same place and would overlap if they
                            // were active together.
                            var us = new SceneObject(MphFace, o.Transform) { Layer = L };
                            Part("Face", us.Transform, kit.Box, kit.Black, face, new Vector3(0.62f, 0.77f, 0.04f), L);
                            Part("Number", us.Transform, kit.Plate, kit.Faces.Mph(mph > 0 ? mph : kmh), face - new Vector3(0, 0, 0.025f), new Vector3(0.6f, 0.75f, 1f), L);
                            var eu = new SceneObject(KmhFace, o.Transform) { Layer = L };
                            Part("Ring", eu.Transform, kit.Disc, kit.Red, face, new Vector3(0.7f, 0.7f, 0.04f), L);
                            // The white disc is 0.52 across on a red one of 0.7, which leaves a
                            // red band 0.09 wide.
                            Part("Face", eu.Transform, kit.Disc, kit.White, face - new Vector3(0, 0, 0.025f), new Vector3(0.52f, 0.52f, 0.01f), L);
                            Part("Number", eu.Transform, kit.Plate, kit.Faces.Limit(kmh), face - new Vector3(0, 0, 0.035f), new Vector3(0.36f, 0.36f, 1f), L);
                            (american ? eu : us).SetActive(false);
                            break;
                        }
                        case "one_way" or "tunnel":
                            Part("Face", o.Transform, kit.Box, kit.Blue, face, new Vector3(p.Name == "tunnel" ? 0.6f : 0.8f, 0.6f, 0.04f), L);
                            Part("Arrow", o.Transform, kit.Box, kit.White, face - new Vector3(0, 0, 0.03f), new Vector3(0.1f, 0.4f, 0.01f), L);
                            break;
                        case "limit_end":
                            Part("Face", o.Transform, kit.Disc, kit.White, face, new Vector3(0.65f, 0.65f, 0.04f), L);
                            Part("Bar", o.Transform, kit.Box, kit.Black, face - new Vector3(0, 0, 0.03f), new Vector3(0.5f, 0.05f, 0.01f), L).Transform.LocalRotation = Mathx.Euler(0, 0, 45);
                            break;
                        // A sign name not known here still gets a blank red-ringed disc, so it
                        // shows up on the map.
                        default:
                            Part("Ring", o.Transform, kit.Disc, kit.Red, face, new Vector3(0.7f, 0.7f, 0.04f), L);
                            Part("Face", o.Transform, kit.Disc, kit.White, face - new Vector3(0, 0, 0.025f), new Vector3(0.52f, 0.52f, 0.01f), L);
                            break;
                    }
                    break;
                }
                case "signal":
                {
                    // Transform.Find reads "/" as a path separator, so a slash in the style would
                    // make the object impossible to find by name. A null style gives just
                    // "Semafor_".
                    var o = At("Semafor_" + (p.Style ?? "").Replace('/', '_'), "Signals");
                    Part("Post", o.Transform, kit.Pole, kit.Metal, new Vector3(0, 1.6f, 0), new Vector3(1.2f, 3.2f, 1.2f), L);
                    var head = Part("Head", o.Transform, kit.Box, kit.Black, new Vector3(0, 3.6f, 0), new Vector3(0.4f, 1.1f, 0.3f), L);
                    // Each lamp owns its material so the signal behaviour can light one without the others.
                    string[] names = ["Red", "Amber", "Green"];
                    Color[] cols = [new(0.9f, 0.1f, 0.05f), new(0.95f, 0.6f, 0.05f), new(0.1f, 0.85f, 0.3f)];
                    // Red, amber and green sit at heights 3.95, 3.60 and 3.25, inside the housing
                    // that spans 3.05 to 4.15. At Z -0.16 the spheres are centred just off its
                    // front at -0.15, so about half of each bulges out. The base colour is 35% of
                    // the emission colour, so an unlit lens looks dark.
                    for (int i = 0; i < 3; i++)
                        Part(names[i], o.Transform, kit.Lamp, new Material(cols[i] * 0.35f, "signal " + names[i]) { Emission = cols[i] }, new Vector3(0, 3.95f - i * 0.35f, -0.16f), Vector3.One, L);
                    _ = head;
                    break;
                }
                case "level_crossing":
                    // The crossing itself (track, barriers, lamps, train) is built by MapWiring once the volumes exist.
                    At("LevelCrossing", "Railway");
                    break;
                // Other landmark styles get nothing from this method.
                case "landmark" when p.Style == "gas_station":
                {
                    // The forecourt is the one bright place on a desert night.
                    var o = At("ForecourtLights", "Lamps");
                    // Half the site's width scales the lighting: for a width of 20, r is 10, the
                    // strip is 12 by 5 and the two lights hang at X -4 and +4.
                    float r = p.Size.X * 0.5f;
                    Part("Strip", o.Transform, kit.Box, kit.LampHead, new Vector3(0, 4.95f, 0), new Vector3(r * 1.2f, 0.05f, r * 0.5f), L);
                    foreach (float x in new[] { -0.4f, 0.4f })
                    {
                        var lo = new SceneObject("Light", o.Transform) { Layer = L };
                        lo.Transform.LocalPosition = new Vector3(x * r, 4.6f, 0);
                        var light = lo.AddComponent<Light>();
                        light.Type = LightType.Point; light.Range = 22f; light.Intensity = 1.8f; light.Color = new Color(0.95f, 0.97f, 1f);
                        light.Enabled = false;
                        night.Lights.Add(light);
                    }
                    break;
                }
                case "tumbleweed_path":
                {
                    // An object with no mesh, which only marks the path's position and heading.
                    var o = At("Tumbleweed", "Hooks");
                    o.Transform.LocalScale = Vector3.One;
                    break;
                }
            }
        }
        _ = look;
    }
}
