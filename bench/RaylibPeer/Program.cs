/*
 * Draws a grid-free baseline scene of moving cubes straight through raylib and times it, once per
 * requested cube count. Arguments pick the shader pair and the counts, then a window is opened,
 * because shaders, material and mesh need its graphics context. All counts share those resources,
 * while each gets its own camera, clock and sample list. The scene data comes from PeerLayout,
 * mirrored in Z on the way in. Frames are timed from one EndDrawing to the next after a warm-up,
 * then reduced to one printed row.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelo.App.Showcase;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The raw peer of the engine's "peer-matched" benchmark rows: the same cubes, camera and light, drawn
// with one DrawMesh each through a per-vertex lit shader, as a small Raylib-cs program would.
// Usage: RaylibPeer [--per-pixel] [--screenshot DIR] [COUNT ...] (default 1000 5000); prints one row
// per count and quits. --per-pixel lights in the fragment stage, as raylib's lighting example does;
// --screenshot saves DIR/peer-COUNT.png of the first measured frame.
const int Warmup = 60, Measure = 300;
// Options are positional: this one counts only as the first argument, and --screenshot only
// directly after it or first. Whatever remains must parse as an integer, or int.Parse throws.
bool perPixel = args.Length > 0 && args[0] == "--per-pixel";
var rest = perPixel ? args[1..] : args;
string? shots = rest.Length > 1 && rest[0] == "--screenshot" ? rest[1] : null;
if (shots != null) rest = rest[2..];
var counts = rest.Length > 0 ? rest.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1000, 5000];

// Diffuse is 60% plain Lambert and 40% light wrapped past the terminator: at d = 0 the wrapped
// part is 0.3 / 1.3 = 0.23, giving 0.09 instead of black, and it reaches zero at d = -0.3. raylib
// binds mvp, matModel, colDiffuse and the vertex attributes by these names.
const string Vs = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(mat3(matModel) * vertexNormal);
    float d = dot(n, -lightDir);
    float diffuse = mix(max(d, 0.0), clamp((d + 0.3) / 1.3, 0.0, 1.0), 0.4);
    vec3 ambient = mix(ambientColor * vec3(0.62, 0.58, 0.60), ambientColor, 0.5 + 0.5 * n.y);
    fragColor = vec4(colDiffuse.rgb * (ambient + lightColor * diffuse), 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";
const string Fs = """
#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
""";
const string PixelVs = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragNormal;
void main()
{
    fragNormal = mat3(matModel) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";
// Repeats the lighting formula of Vs, so a change to one belongs in both to keep the two modes
// comparable. The normal is normalised here because interpolation shortens it.
const string PixelFs = """
#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    float d = dot(n, -lightDir);
    float diffuse = mix(max(d, 0.0), clamp((d + 0.3) / 1.3, 0.0, 1.0), 0.4);
    vec3 ambient = mix(ambientColor * vec3(0.62, 0.58, 0.60), ambientColor, 0.5 + 0.5 * n.y);
    finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * diffuse), 1.0);
}
""";

static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
// Expects components from 0 to 1; the cast truncates, so 0.5 becomes 127.
static Color Rgb(Vector3 c) => new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(1600, 900, "RaylibPeer");
if (!RL.IsWindowReady()) { Console.Error.WriteLine("no display"); return 2; }
var shader = perPixel ? RL.LoadShaderFromMemory(PixelVs, PixelFs) : RL.LoadShaderFromMemory(Vs, Fs);
var material = RL.LoadMaterialDefault();
material.Shader = shader;
// Uniforms stay with the shader program, so the light is set once; its direction is mirrored like
// the positions.
RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Flip(PeerLayout.SunDirection), ShaderUniformDataType.Vec3);
RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), PeerLayout.SunColour, ShaderUniformDataType.Vec3);
RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambientColor"), PeerLayout.Ambient, ShaderUniformDataType.Vec3);
var cube = RL.GenMeshCube(1f, 1f, 1f);

// cpu ms: CPU time of every thread (this one and the software rasteriser's) per measured frame.
Console.WriteLine("scene                           draws  frames  mean ms  p50 ms  p95 ms     fps  cpu ms");
foreach (int count in counts)
{
    var camera = new Camera3D(Flip(PeerLayout.CameraPosition(count)), Vector3.Zero, Vector3.UnitY, PeerLayout.FieldOfView, CameraProjection.Perspective);
    var ms = new List<double>();
    long last = 0;
    double cpuSince = 0;
    var clock = Stopwatch.StartNew();
    for (int frame = 0; ms.Count < Measure && !RL.WindowShouldClose(); frame++)
    {
        float t = (float)clock.Elapsed.TotalSeconds;
        RL.BeginDrawing();
        RL.ClearBackground(Rgb(PeerLayout.Sky));
        RL.BeginMode3D(camera);
        for (int i = 0; i < count; i++)
        {
            var p = Flip(PeerLayout.Position(i, count));
            // Engine degrees about +Y turn the other way once Z is flipped.
            var model = Matrix4x4.CreateScale(PeerLayout.CubeSize) * Matrix4x4.CreateRotationY(-PeerLayout.Angle(i, t) * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);
            // DrawMesh reads the tint at the call, so it must be set before each draw.
            unsafe { material.Maps[(int)MaterialMapIndex.Diffuse].Color = Rgb(PeerLayout.Colour(i)); }
            // System.Numerics keeps translation in the last row, raylib in the last column, hence
            // the transpose.
            RL.DrawMesh(cube, material, Matrix4x4.Transpose(model));
        }
        RL.EndMode3D();
        if (shots != null && frame == Warmup)
        {
            var img = RL.LoadImageFromScreen();
            RL.ExportImage(img, Path.Combine(shots, $"peer-{count}.png"));
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
        long now = Stopwatch.GetTimestamp();
        // Frame 60 only supplies the starting timestamp, taken after any screenshot; the samples
        // are frames 61 to 360.
        if (frame > Warmup && last != 0)
        {
            ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            // The CPU baseline starts after the first sample, so 300 samples span 299 frames of
            // CPU time, hence the divisor below.
            if (ms.Count == 1) cpuSince = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        }
        last = now;
    }
    double cpu = (Environment.CpuUsage.TotalTime.TotalMilliseconds - cpuSince) / Math.Max(1, ms.Count - 1);
    // Sorting lets percentiles be read by index: with 300 samples, p50 is element 150 and p95
    // element 285.
    ms.Sort();
    double mean = ms.Average();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,6} {2,7} {3,8:0.00} {4,7:0.00} {5,7:0.00} {6,7:0.0} {7,7:0.00}",
        $"peer-matched {count} cubes{(perPixel ? " pp" : "")}", count, ms.Count, mean, ms[ms.Count / 2], ms[(int)(ms.Count * 0.95)], 1000.0 / mean, cpu));
}
// Also unloads the custom shader assigned to the material, so it must precede closing the window
// and its context.
RL.UnloadMaterial(material);
RL.CloseWindow();
return 0;
