/*
 * Selects how ClipCurve.Locate reshapes the blend between keys: 0.25 stays 0.25 (Linear), becomes
 * 0.15625 (Smooth) or 0 (Step).
 */
namespace Engine;

public enum CurveInterpolation { Linear, Smooth, Step }
