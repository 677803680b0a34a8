/*
 * Selects the overlap formula for a volume; zeroed values mean None.
 */
namespace Engine;

internal enum ColliderShape : byte { None, Sphere, Box }
