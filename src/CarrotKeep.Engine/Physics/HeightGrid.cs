namespace CarrotKeep.Engine;

/// <summary>
/// Sampling of a square grid of heights, row by row (index = z × samples + x): bilinear between
/// grid points, the nearest edge's height outside. The ground's collider and whatever places
/// things on the ground use this one rule, so what stands on the ground sits where it is walked on.
/// </summary>
public static class HeightGrid
{
    public static float Sample(float[] heights, int samples, float cellSize, float originX, float originZ, float x, float z)
    {
        int cells = samples - 1;
        float gx = Math.Clamp((x - originX) / cellSize, 0f, cells);
        float gz = Math.Clamp((z - originZ) / cellSize, 0f, cells);
        int ix = Math.Min((int)gx, cells - 1), iz = Math.Min((int)gz, cells - 1);
        float tx = gx - ix, tz = gz - iz;
        int i = iz * samples + ix;
        float a = heights[i], b = heights[i + 1], c = heights[i + samples], d = heights[i + samples + 1];
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }
}
