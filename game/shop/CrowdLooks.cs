using Engine;

namespace Antline;

/// <summary>
/// Dresses the level's crowd in the looks the player wears: the crowd's colours (each ant's
/// figure colour, an instance colour of the one figure draw, and the leader's shell), what the
/// leader wears on its head, the nest's look and the trail behind the leader. A look picked in
/// the shop is shown on the same crowd before it is bought (<see cref="Preview"/>) and the worn
/// ones come back when the preview ends. The plain look of each kind is the game's own.
/// </summary>
public sealed class CrowdLooks : Behaviour
{
    public const string WearName = "Shop Wear";
    public const string TrailName = "Shop Trail";
    public const string NestDecorName = "Shop Nest Look";

    private ShopItem? _preview;
    private PlayerProfile? _profile;
    private Material? _plainLeader, _plainMound;
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<ShopKind, string?> _shown = new();

    /// <summary>The look being tried on, or null.</summary>
    public ShopItem? Previewed => _preview;

    protected override void Start()
    {
        _profile = PlayerProfile.For(World);
        _profile.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_profile is not null) _profile.Changed -= Apply;
    }

    /// <summary>Shows <paramref name="item"/> on the crowd in place of the worn look of its kind; null ends the preview.</summary>
    public void Preview(ShopItem? item)
    {
        _preview = item is { IsLook: true } ? item : null;
        Apply();
    }

    /// <summary>The look of <paramref name="kind"/> shown now: the one tried on, else the one worn.</summary>
    public ShopItem? Shown(ShopKind kind) => _preview is { } p && p.Kind == kind ? p : (_profile ?? PlayerProfile.For(World)).Worn(kind);

    /// <summary>Dresses everything again from what is worn and tried on.</summary>
    public void Apply()
    {
        DressCrowd(Shown(ShopKind.CrowdColours));
        var leader = FindFirstObjectByType<PlayerController>(includeInactive: true);
        if (leader is not null)
        {
            DressLeader(leader, Shown(ShopKind.CrowdColours));
            Wear(leader, Shown(ShopKind.LeaderWear));
            Trail(leader, Shown(ShopKind.Trail));
        }
        if (GameEngine.Instance is { antNest: { } nest } && !nest.IsDestroyed)
        {
            DressNest(nest, Shown(ShopKind.NestLook));
            // Before the start the nest is far up the track: a small one stands in front of the crowd while a nest look is tried on.
            NestPreview(nest, leader, _preview is { Kind: ShopKind.NestLook } && leader is { LevelStarted: false });
        }
    }

    public const string NestPreviewName = "Shop Nest Preview";
    private const float NestPreviewScale = 0.3f;
    private static readonly Vector3 NestPreviewAhead = new(0.8f, 0f, 1.5f);
    private GameObject? _nestPreview;

    private void NestPreview(GameObject nest, PlayerController? leader, bool show)
    {
        if (!show || leader is null)
        {
            if (_nestPreview != null) Destroy(_nestPreview);
            _nestPreview = null;
            return;
        }
        if (_nestPreview != null) Destroy(_nestPreview);
        _nestPreview = new GameObject(NestPreviewName);
        _nestPreview.Transform.Position = leader.Transform.Position + NestPreviewAhead;
        _nestPreview.Transform.LocalScale = new Vector3(NestPreviewScale);
        // The hill and the look's trimmings, drawn as the nest's own are.
        foreach (var part in new[] { nest.Transform.GetChild(0), nest.Transform.Find(NestDecorName) })
        {
            if (part is null || part.GetComponent<MeshFilter>() is not { } filter || part.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var copy = new GameObject(part.Name, _nestPreview.Transform);
            copy.Transform.LocalPosition = part.LocalPosition;
            copy.AddComponent<MeshFilter>().SharedMesh = filter.SharedMesh;
            copy.AddComponent<MeshRenderer>().SharedMaterial = renderer.SharedMaterial;
        }
    }

    private void DressCrowd(ShopItem? look)
    {
        var colour = look?.Main ?? AntTemplates.AntColor;
        foreach (var ant in FindObjectsByType<Ant>(includeInactive: true))
        {
            if (ant.body is { } body) body.Color = colour;
            foreach (var part in ant.choppedParts)
                if (part != null && part.GetComponent<FigureRenderer>() is { } piece) piece.Color = colour;
        }
    }

    private void DressLeader(PlayerController leader, ShopItem? look)
    {
        var body = leader.Transform.Find(AntTemplates.BodyPath);
        if (body is null) return;
        Material? shell = null;
        foreach (var r in body.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(r, leader.antAssRenderer) || r.GameObject.Name == WearName || r.Transform.Parent?.Name == WearName) continue;
            _plainLeader ??= r.SharedMaterial;
            shell ??= look is null ? _plainLeader : MaterialFor(look.Id + " shell", look.Accent, 0.85f, 0.7f);
            r.SharedMaterial = shell;
        }
        var plain = look is null;
        if (leader.assColors.Count > 0) leader.assColors[0] = plain ? AntTemplates.LeaderColor : look!.Accent;
        if (leader.antAssRenderer is { } ass) ass.Material.Color = leader.assColors.Count > 0 ? leader.assColors[0] : ass.Material.Color;
    }

    private void Wear(PlayerController leader, ShopItem? look)
    {
        var head = leader.Transform.Find(AntTemplates.HeadPath);
        if (head is null || !Changed(ShopKind.LeaderWear, look)) return;
        if (head.Find(WearName) is { } old) Remove(old);
        if (look is null) return;
        var wear = new GameObject(WearName, head);
        wear.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.8f);
        // Larger than life: the leader is a few pixels tall on the screen.
        wear.Transform.LocalScale = new Vector3(1.5f);
        wear.AddComponent<MeshFilter>().SharedMesh = LookMeshes.Wear(look);
        wear.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor("wear", Color.White, 0.6f, 0.5f);
    }

    private void Trail(PlayerController leader, ShopItem? look)
    {
        if (!Changed(ShopKind.Trail, look)) return;
        if (leader.Transform.Find(TrailName) is { } old) Remove(old);
        if (look is null) return;
        var go = new GameObject(TrailName, leader.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 3f, -3f);
        var p = go.AddComponent<ParticleSystem>();
        bool bubbles = look.Id == "trail-bubbles";
        p.Looping = true;
        p.BurstCount = 0;
        p.RateOverTime = bubbles ? 18f : 36f;
        p.StartColor = look.Main;
        p.StartSize = bubbles ? 0.13f : 0.09f;
        p.StartSpeed = bubbles ? 0.25f : 0.5f;
        p.StartLifetime = bubbles ? 1.1f : 0.7f;
        p.GravityModifier = bubbles ? -0.08f : 0.15f;
        p.Drag = 1.5f;
        p.EndSizeFactor = bubbles ? 1.4f : 0.1f;
        p.FadeOut = true;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.06f;
        p.RenderMode = ParticleRenderMode.Billboard;
        // A second, paler stream in the look's other colour.
        var glints = new GameObject("Glints", go.Transform).AddComponent<ParticleSystem>();
        glints.Looping = true;
        glints.BurstCount = 0;
        glints.RateOverTime = 10f;
        glints.StartColor = look.Accent;
        glints.StartSize = bubbles ? 0.08f : 0.12f;
        glints.StartSpeed = 0.3f;
        glints.StartLifetime = 0.8f;
        glints.GravityModifier = 0f;
        glints.Drag = 2f;
        glints.EndSizeFactor = 0f;
        glints.FadeOut = true;
        glints.Shape = ParticleShape.Sphere;
        glints.ShapeRadius = 0.08f;
        glints.RenderMode = ParticleRenderMode.Billboard;
    }

    private void DressNest(GameObject nest, ShopItem? look)
    {
        if (nest.Transform.ChildCount == 0) return;
        var mound = nest.Transform.GetChild(0);
        if (mound.GetComponent<MeshRenderer>() is { } r)
        {
            _plainMound ??= r.SharedMaterial;
            r.SharedMaterial = look is null ? _plainMound : MaterialFor(look.Id, look.Main, 0.3f, 0.25f);
        }
        if (!Changed(ShopKind.NestLook, look)) return;
        if (nest.Transform.Find(NestDecorName) is { } old) Remove(old);
        if (look is null) return;
        var decor = new GameObject(NestDecorName, nest.Transform);
        decor.AddComponent<MeshFilter>().SharedMesh = LookMeshes.NestDecor(look);
        decor.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor("nest decor", Color.White, 0.4f, 0.3f);
    }

    // Whether the look of a kind differs from the one dressed last (its own objects are made again only then).
    private bool Changed(ShopKind kind, ShopItem? look)
    {
        var id = look?.Id;
        if (_shown.TryGetValue(kind, out var was) && was == id) return false;
        _shown[kind] = id;
        return true;
    }

    // Gone at the frame's end; renamed now, so the one made in its place is the one found by name.
    private static void Remove(Transform old)
    {
        old.GameObject.Name = "Shop Look Leaving";
        Destroy(old.GameObject);
    }

    private Material MaterialFor(string name, Color colour, float gloss, float specular)
    {
        if (!_materials.TryGetValue(name, out var m))
        {
            m = new Material(colour, "Shop " + name) { Glossiness = gloss, Specular = specular };
            _materials[name] = m;
        }
        return m;
    }
}
