/*
 * Checks StaticScenery, which merges placed models into lists of meshes by material, by comparing
 * its output with the boxes that went in. Layout turns a name into items, Boxes works out where
 * their parts lie in the world, and Triangles flattens the merged meshes into triangles with
 * outward normals. Two theories then look from both sides: no drawn face may be buried, and no
 * exposed surface may be missing. The other tests cut the meshes into squares, measure areas,
 * count triangles and check the draw order.
 */
using System.Globalization;
using System.Numerics;
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>Merging the resting ground: no face left that nobody can see, no visible surface lost.</summary>
public sealed class SceneryTests
{
    static readonly Material Grass = new() { name = "Grass" }, Sand = new() { name = "Sand" }, Road = new() { name = "Road" };
    static readonly Dictionary<string, Material> Materials = new() { ["Grass"] = Grass, ["Sand"] = Sand, ["Road"] = Road };

    static ModelPart Box(Vec3 size, Vec3 pos, string material, Vec3 rot = default) => new() { shape = "box", size = size, position = pos, material = material, rotation = rot };

    // The game's own plate: a grass top and, as a separate object, a wider sand border under it.
    static readonly Model Top = new() { name = "Top", parts = { Box(new Vec3(10, 0.5f, 10), new Vec3(0, -0.25f, 0), "Grass") } };
    /// <summary>
    /// The sand spans y from -1.65 to -0.25 and the grass from -0.5 to 0, so the grass bottom is
    /// buried and the sand shows as a rim 0.3 wide.
    /// </summary>
    static readonly Model Border = new() { name = "Border", parts = { Box(new Vec3(10.6f, 1.4f, 10.6f), new Vec3(0, -0.95f, 0), "Sand") } };
    static readonly Model TopWithPath = new()
    {
        name = "TopPath",
        parts = { Box(new Vec3(10, 0.5f, 10), new Vec3(0, -0.25f, 0), "Grass"), Box(new Vec3(2.2f, 0.52f, 10), new Vec3(0, -0.24f, 0), "Road") },
    };
    // The test island's plate: both boxes in one model.
    static readonly Model Slab = new() { name = "Slab", parts = { Box(new Vec3(4, 0.3f, 4), new Vec3(0, -0.15f, 0), "Grass"), Box(new Vec3(4, 1.2f, 4), new Vec3(0, -0.9f, 0), "Sand") } };

    /// <summary>
    /// The matrices apply from left to right: first the turn about the model's own origin, then the
    /// move. Materials follow the order of the model's slots.
    /// </summary>
    static SceneryItem Item(Model m, Vec3 at, float turnY = 0) =>
        new(m, Matrix4x4.CreateFromQuaternion(MathX.Euler(0, turnY, 0)) * Matrix4x4.CreateTranslation(at), m.MaterialSlots.Select(s => Materials[s]).ToArray());

    static SceneryItem[] Plates(params (float x, float z)[] at) => at.SelectMany(p => new[] { Item(Top, new Vec3(p.x, 0, p.z)), Item(Border, new Vec3(p.x, 0, p.z)) }).ToArray();

    /// <summary>
    /// Each name needs its arm in Layout, which throws on an unknown one. Turns must stay multiples
    /// of 90 degrees, since Boxes describes a part by two corners only.
    /// </summary>
    public static TheoryData<string> Layouts => new() { "two plates in a row", "an L of three plates", "a plate with a path turned a quarter", "a block of test slabs" };

    static SceneryItem[] Layout(string name) => name switch
    {
        "two plates in a row" => Plates((0, 0), (10, 0)),
        "an L of three plates" => Plates((0, 0), (10, 0), (0, 10)),
        "a plate with a path turned a quarter" => Plates((0, 0)).Concat(new[] { Item(TopWithPath, new Vec3(10, 0, 0), 90), Item(Border, new Vec3(10, 0, 0)) }).ToArray(),
        "a block of test slabs" => Enumerable.Range(0, 6).Select(i => Item(Slab, new Vec3(i % 3 * 4, 0, i / 3 * 4))).ToArray(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The world boxes of the items' parts (all axis-aligned in these layouts).</summary>
    static List<(Vec3 min, Vec3 max)> Boxes(IEnumerable<SceneryItem> items)
    {
        var list = new List<(Vec3, Vec3)>();
        foreach (var it in items)
            foreach (var part in it.Model.parts)
            {
                var m = part.LocalMatrix * it.World;
                // Two opposite corners are enough for an axis-aligned box, but a quarter turn can
                // swap their order on an axis, so Min and Max sort them again; otherwise Inside
                // would find nothing in such a box.
                var a = Vector3.Transform(-part.size * 0.5f, m); var b = Vector3.Transform(part.size * 0.5f, m);
                list.Add((Vec3.Min(a, b), Vec3.Max(a, b)));
            }
        return list;
    }

    /// <summary>
    /// The comparisons are strict, so a point on a face counts as outside. Callers step 0.01 off
    /// the face first, less than the path's rise of 0.02, so grass under the path still counts as
    /// covered.
    /// </summary>
    static bool Inside(List<(Vec3 min, Vec3 max)> boxes, Vec3 p) =>
        boxes.Any(b => p.X > b.min.X && p.X < b.max.X && p.Y > b.min.Y && p.Y < b.max.Y && p.Z > b.min.Z && p.Z < b.max.Z);

    /// <summary>Triangles with their outward normal (the stored order is the rasteriser's, the reverse of the world's).</summary>
    static IEnumerable<(Vec3 a, Vec3 b, Vec3 c, Vec3 n, Material m)> Triangles(Dictionary<Material, List<MeshData>> merged)
    {
        foreach (var (mat, list) in merged)
            foreach (var mesh in list)
                for (int i = 0; i < mesh.Indices.Count; i += 3)
                {
                    // Three indices make one triangle. One without area would get a NaN normal,
                    // for which Inside answers false, so the burial test would fail on it.
                    Vec3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
                    yield return (a, b, c, Vector3.Normalize(-Vector3.Cross(b - a, c - a)), mat);
                }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_merged_face_faces_open_air_and_lies_on_a_box(string layout)
    {
        var items = Layout(layout);
        var boxes = Boxes(items);
        var tris = Triangles(StaticScenery.Build(items)).ToList();
        Assert.NotEmpty(tris);
        foreach (var (a, b, c, n, m) in tris)
        {
            // One point stands for the whole triangle: just outside it there must be no box, just
            // inside it there must be one. A partly covered triangle is judged by its centre
            // alone.
            var centre = (a + b + c) / 3;
            Assert.False(Inside(boxes, centre + n * 0.01f), $"{m.name} face at {centre} facing {n} is buried in a box");
            Assert.True(Inside(boxes, centre - n * 0.01f), $"{m.name} face at {centre} facing {n} is turned inside out or floats");
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_visible_spot_of_every_box_surface_is_still_drawn_in_its_material(string layout)
    {
        var items = Layout(layout);
        var boxes = Boxes(items);
        // Must list the parts in the same order as Boxes, item by item, because both lists are
        // read with the same index.
        var materials = items.SelectMany(it => it.Model.parts.Select(p => Materials[p.material])).ToList();
        var tris = Triangles(StaticScenery.Build(items)).ToList();
        int visible = 0;
        for (int bi = 0; bi < boxes.Count; bi++)
        {
            var (min, max) = boxes[bi];
            for (int axis = 0; axis < 3; axis++)
                foreach (int sign in new[] { -1, 1 })
                    for (int i = 0; i < 9; i++)
                        for (int j = 0; j < 9; j++)
                        {
                            // Points on the face, off its cut lines (the samples avoid the exact grid of the layouts).
                            float fu = (i + 0.37f) / 9, fv = (j + 0.61f) / 9;
                            var p = Vec3.Lerp(min, max, 0.5f);
                            var n = Vec3.Zero;
                            float[] lo = { min.X, min.Y, min.Z }, hi = { max.X, max.Y, max.Z };
                            // The two axes that span the face: for a top (axis 1) u is Z and v is
                            // X, so on the grass at the origin the first sample lies at z = -5 +
                            // 10 * 0.041 = -4.59.
                            int u = (axis + 1) % 3, v = (axis + 2) % 3;
                            var q = new float[3];
                            q[axis] = sign > 0 ? hi[axis] : lo[axis];
                            q[u] = lo[u] + (hi[u] - lo[u]) * fu; q[v] = lo[v] + (hi[v] - lo[v]) * fv;
                            p = new Vec3(q[0], q[1], q[2]);
                            var nn = new float[3]; nn[axis] = sign; n = new Vec3(nn[0], nn[1], nn[2]);
                            if (Inside(boxes, p + n * 0.01f)) continue; // covered: nobody sees this spot
                            visible++;
                            // The material has to match too, because faces can share a plane: at
                            // the outer end of the turned path, road and grass both end at x = 15,
                            // and each must be drawn there.
                            bool drawn = tris.Any(t => Vector3.Dot(t.n, n) > 0.99f && MathF.Abs(Vector3.Dot(p - t.a, n)) < 1e-3f && InTriangle(p, t.a, t.b, t.c, n) && t.m == materials[bi]);
                            Assert.True(drawn, $"{materials[bi].name} surface at {p} facing {n} is no longer drawn");
                        }
        }
        Assert.True(visible > 100);
    }

    static bool InTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c, Vec3 n)
    {
        // Each value tells on which side of an edge the point lies. All of one sign means inside,
        // whichever way the triangle winds, and the tolerance keeps a point on a shared edge from
        // being missed.
        float e0 = Vector3.Dot(Vector3.Cross(b - a, p - a), n), e1 = Vector3.Dot(Vector3.Cross(c - b, p - b), n), e2 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
        return (e0 >= -1e-5f && e1 >= -1e-5f && e2 >= -1e-5f) || (e0 <= 1e-5f && e1 <= 1e-5f && e2 <= 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cut_into_squares_the_merged_mesh_keeps_every_triangle_once_and_each_square_holds_its_own(string layout)
    {
        const float Size = 4f;
        foreach (var (_, list) in StaticScenery.Build(Layout(layout)))
            foreach (var mesh in list)
            {
                static List<string> Tris(MeshData m) => Enumerable.Range(0, m.TriangleCount)
                    .Select(i => string.Join(" ", Enumerable.Range(0, 3).Select(k => m.Positions[m.Indices[i * 3 + k]].ToString("F4", CultureInfo.InvariantCulture)))).ToList();
                var chunks = StaticScenery.Chunks(mesh, Size);
                // Triangles are compared by position, not by index, as a piece has its own vertex
                // list. Sorting ignores the order of the pieces but keeps repeats, so a lost,
                // doubled or rewound triangle shows up.
                Assert.Equal(Tris(mesh).OrderBy(t => t, StringComparer.Ordinal), chunks.SelectMany(Tris).OrderBy(t => t, StringComparer.Ordinal));
                var cells = new HashSet<(int, int)>();
                foreach (var chunk in chunks)
                {
                    var own = Enumerable.Range(0, chunk.TriangleCount).Select(i =>
                    {
                        var c = (chunk.Positions[chunk.Indices[i * 3]] + chunk.Positions[chunk.Indices[i * 3 + 1]] + chunk.Positions[chunk.Indices[i * 3 + 2]]) / 3;
                        // Floor, not a plain cast, which rounds towards zero: a centre at x = -1
                        // belongs to square -1, while a cast would put it in square 0 together
                        // with x = 1.
                        return ((int)MathF.Floor(c.X / Size), (int)MathF.Floor(c.Z / Size));
                    }).Distinct().ToList();
                    Assert.Single(own);
                    Assert.True(cells.Add(own[0]), $"two pieces for the square {own[0]}");
                    Assert.True(chunk.VertexCount <= chunk.Indices.Count && chunk.Indices.All(i => i < chunk.VertexCount));
                }
            }
    }

    [Fact]
    public void Two_game_plates_keep_only_their_outer_surface()
    {
        // The borders together run from x = -5.3 to 15.3, hence 20.6. The rim's top is 20.6 * 10.6
        // - 200 = 18.36, and the overlap from x = 4.7 to 5.3, counted twice on both rims, adds
        // 0.36.
        var tris = Triangles(StaticScenery.Build(Plates((0, 0), (10, 0)))).ToList();
        float Area(Material m, Vec3 facing) => tris.Where(t => t.m == m && Vector3.Dot(t.n, facing) > 0.99f).Sum(t => Vector3.Cross(t.b - t.a, t.c - t.a).Length() * 0.5f);
        Assert.Equal(200f, Area(Grass, Vec3.UnitY), 2);                          // the two grass tops
        // The sand rim round both; where the two borders overlap at the rim's corners both tops stay (one plane, one
        // material, so it looks the same); the cuts reach a millimetre under the grass.
        Assert.InRange(Area(Sand, Vec3.UnitY), 20.6f * 10.6f - 200f + 2 * 0.6f * 0.3f - 0.1f, 20.6f * 10.6f - 200f + 2 * 0.6f * 0.3f);
        Assert.Equal(0f, Area(Grass, -Vec3.UnitY), 3);                           // grass bottoms sit on the sand
        Assert.Equal(0.25f * 10, Area(Grass, Vec3.UnitX), 1);                    // only the far grass side, above the sand
        // The first border's side at x = 5.3 lies inside the second border, which starts at 4.7,
        // so only the side at 15.3 remains: 14.84.
        Assert.Equal(1.4f * 10.6f, Area(Sand, Vec3.UnitX), 1);                   // one outer sand side, none between the plates
    }

    [Fact]
    public void Boxes_turned_off_the_axes_and_round_parts_come_through_whole()
    {
        var leaning = Item(Top, new Vec3(3, 0, 0), 45);
        var tree = new Model { name = "Tree", parts = { new ModelPart { shape = "cylinder", size = new Vec3(0.4f, 2, 0.4f), position = new Vec3(0, 1, 0), material = "Road", segments = 6 } } };
        var merged = StaticScenery.Build(Plates((0, 0)).Append(leaning).Append(Item(tree, new Vec3(1, 0, 1))).ToArray());
        var roads = Triangles(merged).Where(t => t.m == Road).Count();
        // The straight plate gives 10: its bottom lies inside the sand, and its top and four
        // sides, cut to the part above the sand, stay one rectangle of two triangles each.
        var grass = Triangles(merged).Where(t => t.m == Grass).ToList();
        Assert.Equal(MeshBuilder.BuildSlots(tree)[0].TriangleCount, roads);
        // The turned plate keeps all twelve triangles; it hides nothing of the straight plate's grass top either.
        Assert.Equal(12 + 10, grass.Count);
    }

    [Fact]
    public void What_lies_on_the_ground_is_drawn_before_the_ground_so_the_depth_test_spares_the_ground_under_it()
    {
        // A plate with a path, a grass patch and a rock on it: the game's plate decor.
        var patchGrass = new Material { name = "GrassDark" };
        var rock = new Material { name = "Rock" };
        var decor = new Model
        {
            name = "Decor",
            parts =
            {
                new ModelPart { shape = "cylinder", size = new Vec3(2.3f, 0.03f, 2f), position = new Vec3(2.6f, 0.015f, 1f), material = "GrassDark", segments = 7 },
                new ModelPart { shape = "sphere", size = new Vec3(0.6f, 0.32f, 0.5f), position = new Vec3(-2f, 0.09f, 3f), material = "Rock", segments = 5 },
            },
        };
        // The ground comes first and the decor last, so merely keeping the input order would fail.
        // The decor is built without Item, whose material table lacks its two materials.
        var items = Plates((10, 0)).Append(Item(TopWithPath, Vec3.Zero)).Append(Item(Border, Vec3.Zero))
            .Append(new SceneryItem(decor, Matrix4x4.Identity, new[] { patchGrass, rock })).ToArray();
        var order = StaticScenery.InDrawOrder(StaticScenery.Build(items)).Select(o => o.material).ToList();
        // Grass, sand, road, patch and rock must all be there: IndexOf gives -1 for a missing one,
        // which would pass the comparison below as if it were drawn first.
        Assert.Equal(4 + 1, order.Distinct().Count());
        foreach (var onTop in new[] { patchGrass, rock, Road })
            Assert.True(order.IndexOf(onTop) < order.IndexOf(Grass), $"{onTop.name} is drawn after the grass it lies on: {string.Join(", ", order.Select(m => m.name))}");
    }
}
