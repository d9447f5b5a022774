namespace Cadence.Engine.Rendering;

/// <summary>
/// The built-in unit shapes, in local coordinates centred on the origin:
/// Cube 1×1×1; Sphere of diameter 1; Plane 1×1 in XZ facing +Y; Quad 1×1 in XY facing −Z (toward a
/// camera looking along +Z); Cylinder of diameter 1 and height 1 along Y; Disc of diameter 1 in XZ facing +Y.
/// </summary>
public enum Shape { Cube, Sphere, Plane, Quad, Cylinder, Disc }
