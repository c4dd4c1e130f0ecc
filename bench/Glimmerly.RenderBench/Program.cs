/*
 * Measures rendering speed by filling one scene with a board of separate mesh pieces that share a
 * material, then letting the host run a fixed number of frames. The fonts load in a background
 * task and BuildWorld continues from it, while the host is constructed with the pending world.
 * Loading the scene calls Build, which places the camera, the pieces and a FrameClock. The clock
 * gets the same frame count as the host and prints the result from inside the run.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Geometry;

// Draws a cut N x N puzzle of lit, textured pieces offscreen at 768 x 1024 and prints the frames per second:
//   Glimmerly.RenderBench [pieces-per-side] [frames] [multisamples] [screenshot.png]
var side = args.Length > 0 ? int.Parse(args[0]) : 28;
var frames = args.Length > 1 ? int.Parse(args[1]) : 300;
var samples = args.Length > 2 ? int.Parse(args[2]) : 4;
var screenshot = args.Length > 3 ? args[3] : null;
Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");

var fonts = Task.Run(() => new GameFonts(GameFonts.DefaultDirectory));
var options = new HostOptions { Width = 768, Height = 1024, SizeGiven = true, Frames = frames, Headless = true, Fonts = fonts, MultiSampleCount = samples, ScreenshotPath = screenshot };
// The default scheduler puts BuildWorld on a pool thread; the font task has finished by then, so
// f.Result does not block.
using var host = new MonoGameHost(options, fonts.ContinueWith(f => BuildWorld(side, frames, f.Result), TaskScheduler.Default));
host.Run();

static World BuildWorld(int side, int frames, GameFonts fonts)
{
    var world = new World(new EngineServices
    {
        Console = new EngineConsole(Console.WriteLine),
        Preferences = new MemoryPreferenceStore(),
        Resources = new FolderResourceStore(),
        Audio = new SilentAudioDevice(),
        Text = new FontStashTextMeasurer(fonts),
        Application = new ApplicationInfo { PersistentDataPath = Path.GetTempPath() },
    });
    // Comes before the scene loads, as Build creates its objects without naming a world.
    world.MakeCurrent();
    world.Scenes.Register("Bench", _ => Build(world, side, frames));
    world.Scenes.LoadScene("Bench");
    return world;
}

static void Build(World world, int side, int frames)
{
    var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
    cam.Transform.LocalPosition = new Vector3(0, 0, -10);
    cam.AddComponent<Camera>().OrthographicSize = 5.12f;

    var picture = new Texture(1024, 1024);
    for (var y = 0; y < 1024; y++)
        for (var x = 0; x < 1024; x++)
            picture.SetPixel(x, y, new Color(0.3f + 0.5f * x / 1024f, 0.4f + 0.3f * MathF.Sin(y * 0.02f), 0.6f - 0.4f * y / 1024f));
    var material = new Material { MainTexture = picture, Lit = true, RenderQueue = Material.OpaqueQueue };

    var cutter = tCutter.Create(null);
    cutter.m_gridW = side;
    cutter.m_gridH = side;
    var seeds = new tSeedGrid();
    seeds.Create(side, side);
    // Pieces are laid out in units of one cell and the root scales them, so the board stays about
    // 7.2 units wide whatever the side; 28 pieces give a cell of about 0.257.
    var cell = 7.2f / side;
    var root = new GameObject("board");
    root.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
    root.Transform.LocalScale = new Vector3(cell, cell, 1);
    for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var piece = new GameObject($"piece{x},{y}", root.Transform);
            // Centres the grid and then adds a gap of 0.04 cell per step, with rows running
            // downwards. For side 28, x goes from -13.5 to 14.58, so the gaps push the board
            // slightly right and down.
            piece.Transform.LocalPosition = new Vector3(x - (side / 2f - 0.5f) + 0.04f * x, (side / 2f - 0.5f) - y - 0.04f * y, 0);
            var r = piece.AddComponent<MeshRenderer>();
            // BENCH_QUADS swaps the cut piece for a plain quad ("1") or a 10 x 10 grid ("grid"),
            // to compare meshes of different weight. BENCH_EDGEBITS affects cut pieces only and
            // falls back to 15 when missing or not a number.
            r.Mesh = Environment.GetEnvironmentVariable("BENCH_QUADS") switch { "1" => MeshFactory.Quad(1, 1), "grid" => Grid(10), _ => seeds.CutPiece(cutter, x, y, int.TryParse(Environment.GetEnvironmentVariable("BENCH_EDGEBITS"), out var eb) ? eb : 15) };
            if (x == 0 && y == 0) Console.WriteLine($"piece mesh: {r.Mesh.Vertices.Length} vertices, {r.Mesh.Triangles.Length / 3} triangles");
            r.Material = material;
        }
    new GameObject("clock").AddComponent<FrameClock>().Frames = frames;
}

// Builds a unit square centred on the origin from n x n cells, each with six vertices of its own;
// n = 10 gives 600 vertices and 200 triangles.
static Mesh Grid(int n)
{
    var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>(); var normals = new List<Vector3>();
    for (var j = 0; j < n; j++)
        for (var i = 0; i < n; i++)
        {
            float x0 = i / (float)n - 0.5f, y0 = j / (float)n - 0.5f, d = 1f / n;
            foreach (var (a, b) in new[] { (0f, 0f), (d, 0f), (d, d), (0f, 0f), (d, d), (0f, d) })
            {
                // The index is taken before the vertex is added, so it points at that vertex;
                // swapping the two calls would shift every index by one.
                tris.Add(verts.Count); verts.Add(new Vector3(x0 + a, y0 + b, 0)); uvs.Add(new Vector2(x0 + a + 0.5f, y0 + b + 0.5f)); normals.Add(-Vector3.UnitZ);
            }
        }
    var m = new Mesh { Vertices = verts.ToArray(), Uv = uvs.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    m.RecalculateBounds();
    return m;
}

/// <summary>
/// Times the span from update 30 to update Frames - 1, leaving the first frames out as warm-up.
/// With Frames = 300 that is 299 - 30 = 269 frames, the same as Frames - 31. Frames must be above
/// 31 for a meaningful rate.
/// </summary>
internal sealed class FrameClock : Component
{
    public int Frames;
    private readonly Stopwatch _watch = new();
    private int _count;

    protected override void Update()
    {
        _count++;
        if (_count == 30) _watch.Start();
        if (_count == Frames - 1)
        {
            var measured = Frames - 31;
            Console.WriteLine($"fps: {measured / _watch.Elapsed.TotalSeconds:0.0} ({measured} frames in {_watch.Elapsed.TotalMilliseconds:0} ms)");
        }
    }
}
