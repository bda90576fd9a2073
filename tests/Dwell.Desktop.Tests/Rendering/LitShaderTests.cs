using Dwell.Desktop.Rendering;
using Raylib_cs;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>
/// Both forms of the lit shader compile and keep the uniforms the renderer writes: the one that compares in the
/// sampler (used here) and the one for GL tables that cannot set that up, which no other test draws with.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitShaderTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothFormsCompileWithTheLightUniforms(bool depthCompare)
    {
        _ = window.Host;
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(depthCompare));
        try
        {
            Assert.True(shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault(), "the lit shader did not compile");
            foreach (var uniform in new[] { "_ShadowMap", "_LightVP", "_Shadow", "_PointCount", "_PointPos", "_PointColor", "_Fog", "_Detail" })
            {
                Assert.True(Raylib.GetShaderLocation(shader, uniform) >= 0, $"{uniform} is not in the lit shader (compare: {depthCompare})");
            }
        }
        finally
        {
            Raylib.UnloadShader(shader);
        }
    }
}
