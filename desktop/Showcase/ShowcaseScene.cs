/*
 * Builds a fixed demonstration scene out of engine objects and supplies a matching camera for it.
 * Build is the entry point: it creates the camera and sun, then the track, the bodies and the
 * props, and on request the particles and the HUD. The track, cloth and props go through Solid,
 * whereas a body is a root object with child parts whose meshes and material come from a shared
 * BodyKit. Build returns nothing and keeps no references, so the objects are reached through the
 * scene being built. View describes the same camera without needing any object, so it and Build
 * must be changed together.
 */
namespace Engine.Desktop;

/// <summary>
/// A scene that exercises every part of the renderer: a long table-coloured track with raised
/// edges, a crowd of dark capsule bodies sharing one mesh (with a low-detail mesh far away),
/// coloured spheres, metallic boxes, blob shadows, particles and world-space labels. Used to look
/// at the window, by the window test and by the render benchmark.
/// </summary>
public static class ShowcaseScene
{
    public static readonly Color TrackColor = new(0.93f, 0.80f, 0.60f);
    public static readonly Color EdgeColor = new(0.72f, 0.50f, 0.32f);
    public static readonly Color BodyColor = new(0.13f, 0.11f, 0.13f);

    public const float TrackWidth = 6f;
    /// <summary>
    /// Build centres the track at TrackLength / 2 - 6, so it runs from z = -6 to z = 134.
    /// </summary>
    public const float TrackLength = 140f;

    /// <summary>Parts of a body, one object each as a creature with moving legs would have.</summary>
    public const int PartsPerBody = 11;

    /// <summary>
    /// The part meshes every body shares, each with its far version: abdomen, thorax and head turn
    /// into eight-triangle blobs (the thorax disappears), legs and feelers disappear.
    /// </summary>
    public sealed class BodyKit
    {
        /// <summary>
        /// The body meshes are made at unit size, so the scale BuildBody gives a part is roughly
        /// its size in world units.
        /// </summary>
        public readonly Mesh Round = MeshGen.IcoSphere(0.5f, 0, "body round");
        public readonly Mesh RoundFar = MeshGen.Octahedron(0.5f, "body round far");
        public readonly Mesh Limb = MeshGen.Cylinder(0.5f, 1f, 3, caps: false, name: "body limb");
        /// <summary>
        /// Gets no geometry; as a far mesh it makes a part vanish while its object stays in place.
        /// </summary>
        public readonly Mesh Nothing = new("nothing");
        public readonly Material Material = new(BodyColor, "body") { Glossiness = 0.5f, Specular = 0.9f };
    }

    /// <summary>Where the i-th of <paramref name="count"/> bodies stands: a crowd filling the track from z = 2 on.</summary>
    public static Vector3 BodyPosition(int i, int count)
    {
        const int perRow = 16;
        const float spacing = 0.32f;
        // Integer division and remainder turn the index into a row along z and one of 16 places
        // across. Without jitter x runs from -2.4 to 2.4, well inside the track's half width of 3;
        // body 1999 falls in row 124, near z = 41.7.
        int row = i / perRow, col = i % perRow;
        // A fixed jitter keeps the crowd from looking like a grid, the same in every run.
        uint h = (uint)i * 2654435761u;
        // The lowest byte of the hash becomes an offset between -0.06 and 0.06, and the next byte
        // does the same for z. For i = 1 the bytes are 177 and 121, giving about 0.023 and -0.003.
        // With a spacing of 0.32, neighbours in a row stay at least 0.2 apart.
        float jx = ((h & 0xFF) / 255f - 0.5f) * 0.12f;
        float jz = (((h >> 8) & 0xFF) / 255f - 0.5f) * 0.12f;
        float x = (col - (perRow - 1) / 2f) * spacing + jx;
        return new Vector3(x, 0.13f, 2f + row * spacing + jz);
    }

    /// <summary>Where the first (red) sphere stands.</summary>
    public static readonly Vector3 RedSpherePosition = new(-1.3f, 0.5f, 8f);

    /// <summary>
    /// Shared by Build and View, so the camera object and the standalone view look from the same
    /// place.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 7.5f, -6.5f);
    public static readonly Vector3 CameraTarget = new(0, 0, 9f);

    /// <summary>Builds the scene's objects into the scene being built.</summary>
    public static void Build(int bodies = 2000, bool particles = true, bool labels = true, bool hud = true)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        // View repeats this angle and both clip distances as literals; a change here needs the
        // same change there, or the two cameras show different pictures.
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 300f;
        camera.BackgroundColor = ViewSetup.DefaultBackground;
        cam.Transform.Position = CameraPosition;
        // The direction to the target depends on where the camera stands, so the position is set
        // first.
        cam.Transform.LookAt(CameraTarget);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.75f;
        light.AmbientColor = new Color(0.45f, 0.47f, 0.53f);
        // Points the sun's +z axis steeply downward, leaning towards +x and +z. The vector need
        // not have unit length, as ViewSetup.LookAt also passes a plain difference of points.
        sun.Transform.Rotation = EulerMath.LookRotation(new Vector3(0.5f, -1f, 0.35f), Vector3.UnitY);

        BuildTrack();
        BuildBodies(bodies);
        BuildProps(labels);
        if (particles) BuildParticles();
        if (hud) BuildHud();
    }

    private static void BuildHud()
    {
        var canvas = Canvas.Create("HUD");
        var top = new Vector2(0.5f, 1f);
        // UI y grows upward, so the negative offset from the top anchor moves the element down
        // into the screen.
        var level = RectTransform.Create("Level", canvas.Transform).Place(top, new Vector2(0, -90), new Vector2(600, 110));
        var levelText = level.GameObject.AddComponent<Text>();
        levelText.Value = "LEVEL 3";
        levelText.FontSize = 80;
        levelText.Color = Color.White;

        var back = RectTransform.Create("Bar", canvas.Transform).Place(top, new Vector2(0, -200), new Vector2(760, 56));
        var backImage = back.GameObject.AddComponent<Image>();
        backImage.Color = new Color(0f, 0f, 0f, 0.35f);
        // Half the height of 56, which rounds the ends fully; UiRenderer caps the radius at half
        // the shorter side, so a larger value would change nothing. The gold panel (90 and 45) and
        // the start button (150 and 75) follow the same rule.
        backImage.CornerRadius = 28;
        var fill = RectTransform.Create("Fill", back.Transform).Stretch(6f);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = new Color(0.45f, 0.85f, 0.3f);
        // The fill is inset by 6 on each side, so its radius is 28 - 6 = 22, which is also half
        // its height of 44. This keeps its curve parallel to the bar's.
        fillImage.CornerRadius = 22;
        // UiRenderer draws only the filled part of the image, here 62% of the 748 units of inner
        // width.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.62f;

        var gold = RectTransform.Create("Gold", canvas.Transform).Place(new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(330, 90));
        // Hangs the panel by its top-right corner, so the offset (-40, -60) is the gap to the
        // screen's top-right corner.
        gold.Pivot = new Vector2(1f, 1f);
        var goldBack = gold.GameObject.AddComponent<Image>();
        goldBack.Color = new Color(0f, 0f, 0f, 0.3f);
        goldBack.CornerRadius = 45;
        var goldLabel = RectTransform.Create("Amount", gold.Transform).Stretch(10f);
        var goldText = goldLabel.GameObject.AddComponent<Text>();
        // The tag makes the star a run with its own colour, while the amount takes the colour set
        // on the text. DrawText lays the runs side by side by their measured widths.
        goldText.Value = "<color=#FFD03AFF>★</color> 1250";
        goldText.FontSize = 60;
        goldText.Color = Color.White;

        var start = RectTransform.Create("Start", canvas.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(620, 150));
        var startImage = start.GameObject.AddComponent<Image>();
        startImage.Color = new Color(1f, 0.55f, 0.2f);
        startImage.CornerRadius = 75;
        // Must sit on the same object as the image, because DrawImage looks there for a Button to
        // darken when pressed or lighten when selected. The label is a separate text and keeps its
        // colour.
        start.GameObject.AddComponent<Button>();
        var startLabel = RectTransform.Create("Label", start.Transform).Stretch();
        var startText = startLabel.GameObject.AddComponent<Text>();
        startText.Value = "TAP TO START";
        startText.FontSize = 64;
        startText.Color = Color.White;
    }

    /// <summary>
    /// Leaves scale and rotation untouched, so callers that need them set them on the returned
    /// object. Shadows are off unless asked for: the track and cloth go without, the props cast
    /// them.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, bool shadow = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastsShadow = shadow;
        return go;
    }

    private static void BuildTrack()
    {
        var box = MeshGen.Box(Vector3.One);
        float half = TrackWidth / 2f;
        // Three scaled unit boxes become one mesh, so the track is a single object. Colours are
        // given per part, which is why the material gets none. The slab's top lies at y = 0, the
        // height the props are placed against; the edges rise to 0.4 and begin exactly at its
        // sides.
        var track = MeshGen.Merge("track",
            MeshGen.Part.At(box, new Vector3(0, -0.25f, TrackLength / 2f - 6f), Quaternion.Identity, new Vector3(TrackWidth, 0.5f, TrackLength), TrackColor),
            MeshGen.Part.At(box, new Vector3(-half - 0.2f, -0.05f, TrackLength / 2f - 6f), Quaternion.Identity, new Vector3(0.4f, 0.9f, TrackLength), EdgeColor),
            MeshGen.Part.At(box, new Vector3(half + 0.2f, -0.05f, TrackLength / 2f - 6f), Quaternion.Identity, new Vector3(0.4f, 0.9f, TrackLength), EdgeColor));
        Solid("Track", track, new Material("wood") { Glossiness = 0.2f, Specular = 0.15f }, Vector3.Zero);

        // A checked cloth under the track, wide enough to fill the view's sides.
        var tiles = new List<MeshGen.Part>();
        var tile = MeshGen.Plane(1f, 1f);
        for (int z = 0; z < 30; z++)
            for (int x = -6; x < 6; x++)
            {
                // The lowest bit of x + z alternates between neighbours in both directions, also
                // for negative x: tile (-6, 0) is red and (-5, 0) is nearly white.
                var c = ((x + z) & 1) == 0 ? new Color(0.95f, 0.42f, 0.40f) : new Color(0.98f, 0.95f, 0.92f);
                // The half-tile shift of 2.5 makes the twelve columns span x = -30 to 30. The
                // height of -0.62 keeps the cloth below the undersides of the track edges at -0.5.
                tiles.Add(MeshGen.Part.At(tile, new Vector3(x * 5f + 2.5f, -0.62f, z * 5f - 8f), Quaternion.Identity, new Vector3(5f, 1f, 5f), c));
            }
        Solid("Cloth", MeshGen.Merge("cloth", tiles.ToArray()), new Material("cloth") { Glossiness = 0.1f, Specular = 0.05f }, Vector3.Zero);
    }

    private static void BuildBodies(int count)
    {
        // Created once outside the loop so that the bodies share meshes and material. The default
        // 2000 bodies already make 2000 roots and 22000 part objects.
        var kit = new BodyKit();
        for (int i = 0; i < count; i++) BuildBody(kit, BodyPosition(i, count));
    }

    /// <summary>A dark creature lying along +z: abdomen, thorax, head, six legs and two feelers, with a shadow.</summary>
    public static GameObject BuildBody(BodyKit kit, Vector3 position)
    {
        const float lod = 13f;
        var root = new GameObject("Body");
        root.Transform.Position = position;
        // One blob on the root stands in for shadows of the separate parts.
        root.AddComponent<BlobShadow>().Radius = 0.24f;

        // Adds one child whose placement is relative to the root, so moving the root carries the
        // whole body. Near and far meshes share the one switching distance.
        void Part(string name, Mesh near, Mesh far, Vector3 at, Vector3 scale, Quaternion rotation)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = at;
            go.Transform.LocalRotation = rotation;
            go.Transform.LocalScale = scale;
            var f = go.AddComponent<MeshFilter>();
            f.SharedMesh = near;
            f.LowDetailMesh = far;
            f.LowDetailDistance = lod;
            go.AddComponent<MeshRenderer>().SharedMaterial = kit.Material;
        }

        // The round mesh is stretched into three ellipsoids that overlap along z: the abdomen
        // reaches to about 0.015, the thorax covers -0.02 to 0.12 and the head starts near 0.105.
        Part("Abdomen", kit.Round, kit.RoundFar, new Vector3(0, 0.02f, -0.12f), new Vector3(0.2f, 0.17f, 0.27f), Quaternion.Identity);
        Part("Thorax", kit.Round, kit.Nothing, new Vector3(0, 0.01f, 0.05f), new Vector3(0.11f, 0.1f, 0.14f), Quaternion.Identity);
        Part("Head", kit.Round, kit.RoundFar, new Vector3(0, 0.03f, 0.17f), new Vector3(0.14f, 0.12f, 0.13f), Quaternion.Identity);
        // Each side adds three legs and a feeler, so with the three round parts a body has 3 + 2 *
        // 4 = 11 parts. PartsPerBody must be kept equal to this.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = 0; k < 3; k++)
            {
                // A quaternion product applies its right factor first, so the lean about z comes
                // last and swings the leg's lower end outward. For side = 1 that end lies near x =
                // 0.2, y = -0.1 from the root; with the root at 0.13 it ends about 0.03 above the
                // track.
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 1.1f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k - 1) * 0.5f * side);
                var at = new Vector3(side * 0.1f, -0.05f, 0.05f + (k - 1) * 0.05f);
                Part("Leg", kit.Limb, kit.Nothing, at, new Vector3(0.025f, 0.22f, 0.025f), tilt);
            }
            // Leans the feeler outward about z first, then tips it forward about x.
            var feeler = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.4f);
            Part("Feeler", kit.Limb, kit.Nothing, new Vector3(side * 0.04f, 0.1f, 0.27f), new Vector3(0.015f, 0.16f, 0.015f), feeler);
        }
        return root;
    }

    private static void BuildProps(bool labels)
    {
        var sphere = MeshGen.IcoSphere(0.5f, 2);
        Color[] colors = [new(0.95f, 0.25f, 0.25f), new(0.35f, 0.8f, 0.3f), new(1f, 0.8f, 0.15f), new(1f, 0.55f, 0.15f), new(0.6f, 0.35f, 0.9f)];
        for (int i = 0; i < colors.Length; i++)
        {
            // Even spheres stand at x = -1.3 and odd ones at 1.3, five units further along each
            // time, from z = 8 to 28. The zero offset at i = 0 puts the first colour, red, exactly
            // at RedSpherePosition.
            var at = RedSpherePosition + new Vector3(i % 2 == 0 ? 0f : 2.6f, 0f, i * 5f);
            var go = Solid("Sphere", sphere, new Material(colors[i], "fruit") { Glossiness = 0.55f, Specular = 0.5f }, at, shadow: true);
            go.Transform.LocalScale = new Vector3(1.1f);
            if (labels)
            {
                var label = new GameObject("Label", go.Transform);
                // The parent's scale of 1.1 applies to this offset too, so the label floats about
                // 0.94 above the sphere's centre.
                label.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
                var t = label.AddComponent<TextMesh>();
                t.Text = "+" + (i + 2);
                t.Size = 0.45f;
                t.Color = Color.White;
            }
        }

        var box = MeshGen.Box(Vector3.One);
        var metals = new[] { (new Color(0.78f, 0.80f, 0.84f), new Vector3(-1.8f, 0.5f, 12f)), (new Color(0.95f, 0.75f, 0.3f), new Vector3(1.6f, 0.4f, 16f)), (new Color(0.7f, 0.72f, 0.78f), new Vector3(0.2f, 0.6f, 24f)) };
        foreach (var (color, at) in metals)
        {
            var go = Solid("Metal", box, new Material(color, "metal") { Metallic = 1f, Glossiness = 0.85f, Specular = 0.9f }, at, shadow: true);
            // A height of twice the centre's y rests the box on the track: a centre at 0.4 gives a
            // box from 0 to 0.8.
            go.Transform.LocalScale = new Vector3(1.0f, at.Y * 2f, 0.7f);
            go.Transform.Rotation = EulerMath.FromEuler(0, 25f, 0);
        }

        var coin = MeshGen.Cylinder(0.35f, 0.08f, 18);
        for (int i = 0; i < 6; i++)
        {
            // Remainder and integer division lay the six coins out as three columns and two rows,
            // at z = 6 and 7.2.
            var go = Solid("Coin", coin, new Material(new Color(1f, 0.78f, 0.2f), "gold") { Metallic = 0.8f, Glossiness = 0.8f, Specular = 0.9f }, new Vector3(-0.8f + (i % 3) * 0.8f, 0.6f, 6f + (i / 3) * 1.2f), shadow: true);
            // The quarter turn about x stands the flat disc on edge; the second angle grows by 20
            // degrees per coin.
            go.Transform.Rotation = EulerMath.FromEuler(90f, 20f * i, 0);
        }
    }

    private static void BuildParticles()
    {
        var burst = new GameObject("Sparks");
        // Lies inside the upper half of the second sphere, at x = 1.3, z = 13, so the sparks
        // emerge from it; move the two together.
        burst.Transform.Position = new Vector3(1.3f, 0.8f, 13f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 0.6f;
        ps.BurstCount = 14;
        ps.StartColor = new Color(1f, 0.85f, 0.2f);
        ps.StartSize = 0.12f;
        ps.StartSpeed = 2.5f;
        // Longer than the 0.6 duration, so sparks of one loop are still alive when the next
        // begins.
        ps.StartLifetime = 0.9f;

        var cloud = new GameObject("Cloud");
        // Just above the first metal box, which stands at the same x and z and is 1.0 high.
        cloud.Transform.Position = new Vector3(-1.8f, 1.2f, 12f);
        var c = cloud.AddComponent<ParticleSystem>();
        c.Looping = true;
        // Steady emission replaces the burst; at 30 per second and a lifetime of 1.4, about 42
        // particles are alive at once.
        c.RateOverTime = 30f;
        c.BurstCount = 0;
        c.RenderMode = ParticleRenderMode.Billboard;
        c.StartColor = new Color(0.7f, 0.95f, 0.75f, 0.7f);
        c.StartSize = 0.45f;
        c.EndSizeFactor = 1.8f;
        c.StartSpeed = 0.6f;
        // Negative, so the particles drift upward instead of falling.
        c.GravityModifier = -0.05f;
        c.FadeOut = true;
        c.StartLifetime = 1.4f;
        c.Shape = ParticleShape.Cone;
        c.ConeAngle = 35f;
    }

    /// <summary>The camera the scene is looked at from: behind and above the crowd.</summary>
    public static ViewSetup View(int width, int height)
        => ViewSetup.LookAt(CameraPosition, CameraTarget, 55f, width / (float)Math.Max(1, height), 0.1f, 300f);
}
