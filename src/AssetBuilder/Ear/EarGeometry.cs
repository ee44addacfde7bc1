using System.Numerics;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// Turns the ear plan and its relief into model-space meshes: the skin ("model_main"), the
/// cartilage layer ("ergu"), the point markers and the zone boundary lines.
/// </summary>
/// <remarks>
/// Size: the ear view opens with a field of view of 2.0 degrees and the model 12 units in front of
/// the camera, so the visible height there is 2 × 12 × tan(1°) ≈ 0.419 units. One ear unit (the
/// height of the auricle) is therefore mapped to <see cref="Scale"/> = 0.36 model units, which
/// leaves a small margin above and below the ear. The ear is centred on the origin; its lateral
/// face looks towards −z, where the camera is.
/// </remarks>
public static class EarGeometry
{
    public const float Scale = 0.36f;

    /// <summary>Radius of a point marker in model units (also the points' Range).</summary>
    public const float MarkerRadius = 0.0036f;

    /// <summary>How far the boundary lines float above the skin, in ear units.</summary>
    public const double LineLift = 0.004;

    /// <summary>Resolution of the skin's polar grid; the cartilage, seen only through the faded skin, uses half.</summary>
    public const int Rings = 140;
    public const int Spokes = 440;

    /// <summary>Centre of the polar grid of the skin; every ray from it meets the outline once.</summary>
    public static readonly EarVec GridCentre = new(-0.040, 0.000);

    /// <summary>The plan is drawn a little narrow; the model widens it to the proportions of a real auricle.</summary>
    public const float Widen = 1.12f;

    public static Vector3 ToModel(EarVec q, double height) =>
        new((float)(q.X * Scale * Widen), (float)(q.Y * Scale), (float)(-height * Scale));

    public static EarVec ToPlan(Vector3 p) => new(p.X / (Scale * Widen), p.Y / Scale);

    /// <summary>The grid positions on the plan: [ring][spoke]; ring 0 is the centre, ring Rings the outline.</summary>
    public static EarVec[][] PlanGrid(int rings = Rings, int spokes = Spokes)
    {
        var plan = EarPlan.Instance;
        var radius = new double[spokes];
        for (int j = 0; j < spokes; j++) radius[j] = plan.OutlineRadius(GridCentre, 2 * Math.PI * j / spokes);
        var grid = new EarVec[rings + 1][];
        for (int i = 0; i <= rings; i++)
        {
            // Rings crowd towards the outline where the rim rolls round.
            double u = i / (double)rings;
            double s = 1 - Math.Pow(1 - u, 1.35);
            grid[i] = new EarVec[spokes];
            for (int j = 0; j < spokes; j++)
            {
                double a = 2 * Math.PI * j / spokes;
                grid[i][j] = GridCentre + new EarVec(Math.Cos(a), Math.Sin(a)) * (s * radius[j]);
            }
        }
        return grid;
    }

    /// <summary>
    /// A closed shell over the plan grid: a lateral and a medial face meeting on the outline ring.
    /// <paramref name="front"/> and <paramref name="back"/> give the heights; <paramref name="keep"/>
    /// drops grid cells (both faces) whose corners are all rejected.
    /// </summary>
    public static EarMeshData Shell(EarVec[][] grid, Func<EarVec, bool, double> height, Func<EarVec, bool>? keep = null)
    {
        var mesh = new EarMeshData();
        int Rings = grid.Length - 1, Spokes = grid[0].Length;
        int[][] fi = new int[Rings + 1][], bi = new int[Rings + 1][];
        for (int i = 0; i <= Rings; i++)
        {
            fi[i] = new int[Spokes];
            bi[i] = new int[Spokes];
            for (int j = 0; j < Spokes; j++)
            {
                EarVec q = grid[i][j];
                fi[i][j] = mesh.AddVertex(ToModel(q, height(q, true)));
            }
        }
        for (int i = 0; i <= Rings; i++)
            for (int j = 0; j < Spokes; j++)
            {
                EarVec q = grid[i][j];
                // The outline ring is shared: the two faces close there.
                bi[i][j] = i == Rings ? fi[i][j] : mesh.AddVertex(ToModel(q, height(q, false)));
            }

        bool Keep(params EarVec[] c) => keep == null || c.Any(keep);
        for (int i = 0; i < Rings; i++)
        {
            for (int j = 0; j < Spokes; j++)
            {
                int j1 = (j + 1) % Spokes;
                if (i == 0)
                {
                    // The centre ring is one point repeated; fan from spoke 0's copy.
                    if (!Keep(grid[0][0], grid[1][j], grid[1][j1])) continue;
                    // Angles grow anticlockwise, so (centre, j1, j) is clockwise seen from −z.
                    mesh.AddTriangle(fi[0][0], fi[1][j1], fi[1][j]);
                    mesh.AddTriangle(bi[0][0], bi[1][j], bi[1][j1]);
                    continue;
                }
                if (!Keep(grid[i][j], grid[i][j1], grid[i + 1][j], grid[i + 1][j1])) continue;
                int a = fi[i][j], b = fi[i][j1], c = fi[i + 1][j], d = fi[i + 1][j1];
                mesh.AddTriangle(a, b, d);
                mesh.AddTriangle(a, d, c);
                a = bi[i][j]; b = bi[i][j1]; c = bi[i + 1][j]; d = bi[i + 1][j1];
                mesh.AddTriangle(a, d, b);
                mesh.AddTriangle(a, c, d);
            }
        }
        Compact(mesh);
        mesh.ComputeNormals();
        return mesh;
    }

    /// <summary>Drops vertices that no triangle uses (the unused centre copies, dropped cells).</summary>
    private static void Compact(EarMeshData mesh)
    {
        var map = new int[mesh.Positions.Count];
        Array.Fill(map, -1);
        var pos = new List<Vector3>();
        for (int k = 0; k < mesh.Indices.Count; k++)
        {
            int v = mesh.Indices[k];
            if (map[v] < 0)
            {
                map[v] = pos.Count;
                pos.Add(mesh.Positions[v]);
            }
            mesh.Indices[k] = map[v];
        }
        mesh.Positions.Clear();
        mesh.Positions.AddRange(pos);
    }

    /// <summary>The skin: the whole auricle as one closed surface.</summary>
    public static EarMeshData Skin(EarVec[][] grid)
    {
        var relief = EarRelief.Instance;
        return Shell(grid, (q, front) => front ? relief.FrontHeight(q) : relief.BackHeight(q));
    }

    /// <summary>Depth of the cartilage below the skin, ear units.</summary>
    public const double CartilageInset = 0.007;

    /// <summary>
    /// The auricular cartilage: a thin plate a little inside the skin that leaves out the lobule
    /// (which has none) and a margin along the outline.
    /// </summary>
    public static EarMeshData Cartilage(EarVec[][] grid)
    {
        var relief = EarRelief.Instance;
        // Distance inside the cartilage's own edge: the skin outline less a margin, cut off above the lobule line.
        double Inside(EarVec q) => Math.Min(relief.RimDistance(q) - 0.010, q.Y - (EarPlan.LobuleLineY + 0.030));
        double Height(EarVec q, bool front)
        {
            double top = relief.FrontHeight(q), bottom = relief.BackHeight(q);
            double f = Math.Sqrt(Math.Clamp(Inside(q) / 0.012, 0, 1));
            double half = Math.Max(0, Math.Min(0.5 * (top - bottom) - CartilageInset, 0.011)) * f;
            double mid = 0.5 * (top + bottom);
            return front ? mid + half : mid - half;
        }
        return Shell(grid, Height, q => Inside(q) > 0);
    }
}
