namespace Engine.Desktop;

/// <summary>Look settings the scene does not carry itself: sky, fog, and the light used when the scene has none.</summary>
public sealed class RenderSettings
{
    /// <summary>Colour the lit shader's ambient takes from above (also mirrored by metals).</summary>
    public Color SkyColor { get; set; } = new(0.86f, 0.93f, 1.0f);

    /// <summary>Colour the ambient takes from below.</summary>
    public Color GroundColor { get; set; } = new(0.72f, 0.62f, 0.52f);

    /// <summary>Fog starts this far from the camera and is complete at <see cref="FogEnd"/>; fog takes the background colour.</summary>
    public float FogStart { get; set; } = 45f;

    public float FogEnd { get; set; } = 140f;

    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.5f, -1f, 0.35f));

    public Color DefaultLightColor { get; set; } = new(0.75f, 0.73f, 0.69f);

    public Color DefaultAmbientColor { get; set; } = new(0.45f, 0.47f, 0.53f);

    /// <summary>Darkness of a renderer's blob shadow when it has no <see cref="BlobShadow"/> of its own.</summary>
    public float ShadowOpacity { get; set; } = 0.45f;

    /// <summary>Blob shadows farther than this from the camera are left out: a few pixels each, yet a triangle pair each.</summary>
    public float ShadowDistance { get; set; } = 45f;

    /// <summary>Objects whose bounding sphere lies outside the view are skipped.</summary>
    public bool FrustumCulling { get; set; } = true;
}
