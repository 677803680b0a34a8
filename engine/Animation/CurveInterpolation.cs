/*
 * Selects how ClipCurve shapes the blend between two neighbouring keys.
 */
namespace Engine.Animation;

/// <summary>
/// For a quarter of the way between keys, Linear blends 0.25, Smooth 0.15625, and Step 0, holding
/// the earlier key.
/// </summary>
public enum CurveInterpolation { Linear, Smooth, Step }
