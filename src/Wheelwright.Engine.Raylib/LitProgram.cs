using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>One build of the lit shader (for one shadow filter) with its material and uniform locations.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Rl.Shader Shader;
    public readonly Rl.Material Material;
    public readonly int LightDirection, LightColor, Ambient, Sky, ViewPosition, FogColor, FogRange;
    public readonly int ShadowTexel, ShadowRanges;
    public readonly int[] ShadowNormalOffset, LightViewProjection;
    public readonly int Emission, Smoothness, Unlit, AlbedoLinear, Textured;

    public LitProgram(int shadowTaps, int cascades)
    {
        Shader = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadowTaps, cascades), Shaders.LitFragment(shadowTaps, cascades));
        Material = Rl.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        int L(string name) => Rl.Raylib.GetShaderLocation(Shader, name);
        LightDirection = L("lightDirection");
        LightColor = L("lightColor");
        Ambient = L("ambientColor");
        Sky = L("skyColor");
        ViewPosition = L("viewPosition");
        FogColor = L("fogColor");
        FogRange = L("fogRange");
        ShadowTexel = L("shadowTexel");
        ShadowRanges = L("shadowRanges");
        ShadowNormalOffset = [L("shadowNormalOffsetNear"), L("shadowNormalOffsetFar")];
        LightViewProjection = [L("lightViewProjectionNear"), L("lightViewProjectionFar")];
        Emission = L("emission");
        Smoothness = L("smoothness");
        Unlit = L("unlit");
        AlbedoLinear = L("albedoLinear");
        Textured = L("textured");
    }

    /// <summary>Taps per look-up for a shadow quality: one hardware-filtered tap on Low, four on Medium, nine on High.</summary>
    public static int TapsFor(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Off => 0,
        ShadowQuality.Low => 1,
        ShadowQuality.Medium => 4,
        _ => 9,
    };

    public unsafe void Dispose()
    {
        // The material shares the shader; the map array is all it owns besides.
        Rl.Raylib.UnloadShader(Shader);
        Rl.Raylib.MemFree(Material.Maps);
    }
}
