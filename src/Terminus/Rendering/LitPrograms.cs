/*
 * Compiles lit shader variants on demand and feeds them the frame's lighting. LitPrograms.Get maps
 * a surface's needs to a cache slot and builds a LitProgram there on first request; the caller
 * then runs Prepare with the frame's FrameUniforms before drawing. Prepare uploads once per frame
 * number, so programs that are not drawn cost no uploads. LitPrograms owns the programs and
 * unloads them in Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Terminus.Rendering;

/// <summary>One compiled lit shader with its uniform locations, looked up once.</summary>
internal sealed unsafe class LitProgram
{
    public readonly Shader Shader;
    public readonly Raylib_cs.Material Material;
    private readonly int sunDir, sunColor, sunIntensity, shadowStrength, ambientSky, ambientGround, viewPos, fogColor,
        fogDensity, fogClose, shadowTexel, shadowOffset, lightVP, shadowMap, noiseMap, pointPosRange, pointColor;
    /// <summary>
    /// Prepare does not set these; they are exposed for the drawing code to fill in per surface.
    /// </summary>
    public readonly int BaseColor, PatternColor, Emissive, PatternScale, Specular;
    /// <summary>
    /// Starts at -1 so that frame 0 still uploads; frame numbers must therefore not be negative.
    /// </summary>
    private int preparedFrame = -1;

    public LitProgram(Shader shader, bool instanced)
    {
        Shader = shader;
        // Instanced programs take their transform from a vertex attribute, so its location
        // replaces the model matrix uniform's; InstanceBuffer.Draw reads this slot to bind its
        // buffer.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        // Reads the field: the lookups capture only this, and no closure is made.
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        // A variant that leaves a uniform out gets location -1 here, and setting a value at -1
        // does nothing, so Prepare needs no case for each variant.
        sunDir = L("sunDir");
        sunColor = L("sunColor");
        sunIntensity = L("sunIntensity");
        shadowStrength = L("shadowStrength");
        ambientSky = L("ambientSky");
        ambientGround = L("ambientGround");
        viewPos = L("viewPos");
        fogColor = L("fogColor");
        fogDensity = L("fogDensity");
        fogClose = L("fogClose");
        shadowTexel = L("shadowTexel");
        shadowOffset = L("shadowOffset");
        lightVP = L("lightVP");
        shadowMap = L("shadowMap");
        noiseMap = L("noiseMap");
        pointPosRange = L("pointPosRange");
        pointColor = L("pointColor");
        BaseColor = L("baseColor");
        PatternColor = L("patternColor");
        Emissive = L("emissive");
        PatternScale = L("patternScale");
        Specular = L("specular");
    }

    /// <summary>Sends the frame's light to this program the first time it draws in the frame.</summary>
    public void Prepare(in FrameUniforms f)
    {
        // Uniform values stay with the program between draws, so one upload lasts the frame.
        // Values changed later under the same frame number are not sent.
        if (preparedFrame == f.Frame) return;
        preparedFrame = f.Frame;
        var l = f.Lighting;
        var s = Shader;
        Raylib.SetShaderValue(s, sunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sunIntensity, l.SunIntensity, ShaderUniformDataType.Float);
        // Zero strength stands for no shadows, whatever the lighting says, when this frame has no
        // shadow map to read.
        Raylib.SetShaderValue(s, shadowStrength, f.Shadows ? l.ShadowStrength : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, ambientSky, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, ambientGround, l.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, viewPos, f.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogColor, l.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogDensity, l.FogDensity, ShaderUniformDataType.Float);
        // Packs the start distance and one over the closing span, sparing the shader a division. A
        // view distance of 400 gives a start of 220 and 1/180; the floor of 1 keeps the reciprocal
        // finite.
        Raylib.SetShaderValue(s, fogClose, new Vector2(l.FogCloseStart, 1f / MathF.Max(1f, l.ViewDistance - l.FogCloseStart)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, shadowTexel, 1f / f.ShadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, shadowOffset, f.ShadowOffset, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, lightVP, f.LightViewProjection);
        Raylib.SetShaderValue(s, shadowMap, SceneRenderer.ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, noiseMap, SceneRenderer.NoiseSlot, ShaderUniformDataType.Int);
        // All slots: a program's fixed-length lamp loop reads past this frame's count into dark, empty ones.
        Raylib.SetShaderValueV(s, pointPosRange, f.PointPositions, ShaderUniformDataType.Vec4, f.PointPositions.Length);
        Raylib.SetShaderValueV(s, pointColor, f.PointColors, ShaderUniformDataType.Vec3, f.PointColors.Length);
    }

    public void Unload()
    {
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>What every lit program needs this frame.</summary>
internal readonly struct FrameUniforms
{
    /// <summary>
    /// Must differ from one frame to the next, or Prepare skips the upload and the old light stays.
    /// </summary>
    public int Frame { get; init; }
    public FrameLighting Lighting { get; init; }
    public Vector3 Eye { get; init; }
    public bool Shadows { get; init; }
    public int ShadowMapSize { get; init; }
    public float ShadowOffset { get; init; }
    public Matrix4x4 LightViewProjection { get; init; }
    public int PointCount { get; init; }
    /// <summary>
    /// Uploaded whole, not just the first PointCount entries, so slots past the count must hold
    /// lamps that give no light.
    /// </summary>
    public Vector4[] PointPositions { get; init; }
    public Vector3[] PointColors { get; init; }
}

/// <summary>
/// The lit programs by (instanced, pattern kind, shadowed, lamps): compiled when first needed. Surfaces outside
/// the shadow map or every lamp's reach look the same with the programs that leave those out.
/// </summary>
internal sealed class LitPrograms(bool hardwarePcf) : IDisposable
{
    public const int Kinds = 7;
    /// <summary>Lamp loop lengths a program can have; a frame's lamp count is rounded up to one of them.</summary>
    private static readonly int[] LampSteps = [0, 1, 2, 4, 8];
    /// <summary>
    /// One slot per combination: 2 × 7 × 2 × 5 = 140. The 5 is the length of LampSteps and must
    /// change with it.
    /// </summary>
    private readonly LitProgram?[] programs = new LitProgram?[2 * Kinds * 2 * 5];
    private readonly ShaderText vsText = new(), fsText = new();

    /// <summary>
    /// Returns an index into LampSteps, not a lamp count: 3 lamps give index 3, a loop of 4. Above
    /// 8 the last index is returned, so the loop stays at 8.
    /// </summary>
    public static int LampStep(int lamps)
    {
        int i = 0;
        while (i < LampSteps.Length - 1 && LampSteps[i] < lamps) i++;
        return i;
    }

    public LitProgram Get(bool instanced, int kind, bool shadowed, int lamps)
    {
        kind = Math.Clamp(kind, 0, Kinds - 1);
        int step = LampStep(lamps);
        // Mixed-radix index: instanced, kind 2, shadowed, 3 lamps gives ((1 × 7 + 2) × 2 + 1) × 5
        // + 3 = 98. The clamp on kind keeps the largest at 139, the last slot.
        int i = (((instanced ? 1 : 0) * Kinds + kind) * 2 + (shadowed ? 1 : 0)) * LampSteps.Length + step;
        if (programs[i] is { } p) return p;
        vsText.Clear();
        vsText.Append(instanced ? Shaders.InstancedVs : Shaders.StaticVs);
        Shaders.WriteLitFs(fsText, hardwarePcf, kind, shadowed, LampSteps[step]);
        Shader s;
        unsafe
        {
            s = Raylib.LoadShaderFromMemory(vsText.Pointer, fsText.Pointer);
        }
        // Throws before the slot is filled, so a failed variant is never cached and the next
        // request compiles it again.
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("a renderer shader failed to compile");
        return programs[i] = new LitProgram(s, instanced);
    }

    public void Dispose()
    {
        foreach (var p in programs) p?.Unload();
        // Emptied so that a second call finds no program to unload twice.
        Array.Clear(programs);
        vsText.Dispose();
        fsText.Dispose();
    }
}
