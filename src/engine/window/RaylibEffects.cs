using System.Numerics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Render;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Post-processing: a camera's drawing goes into an off-screen target, then through the
/// shader of its enabled effects (one pass for the whole chain) onto the screen. A shader that
/// fails to compile is logged once and its effects are skipped.
/// </summary>
internal sealed class RaylibEffects
{
    private readonly Dictionary<string, RL.Shader?> _shaders = new(StringComparer.Ordinal);
    private RL.RenderTexture2D _first;
    private RL.RenderTexture2D _second;
    private int _width;
    private int _height;

    private sealed class Uniforms(RL.Shader shader) : IEffectUniforms
    {
        public void Set(string name, float value) =>
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, name), value, RL.ShaderUniformDataType.Float);

        public void Set(string name, Vector2 value) =>
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, name), value, RL.ShaderUniformDataType.Vec2);

        public void Set(string name, Vector4 value) =>
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, name), value, RL.ShaderUniformDataType.Vec4);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Starts drawing a camera into the off-screen target.</summary>
    public void Begin(int width, int height)
    {
        EnsureTargets(width, height);
        RL.Raylib.BeginTextureMode(_first);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        // Plain alpha blending would also thin the target's own alpha wherever a soft edge (text)
        // is drawn over something opaque, and those edges would show the black below when the
        // target goes onto the screen: the alpha channel accumulates coverage instead.
        RL.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
    }

    /// <summary>Runs the effects and puts the result on the screen.</summary>
    public void End(IReadOnlyList<PostEffect> effects)
    {
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndTextureMode();
        var source = _first;
        var spare = _second;
        var passes = EffectShader.Passes(effects);
        passes.RemoveAll(p => Shader(p) == null);
        for (int i = 0; i < passes.Count; i++)
        {
            bool last = i == passes.Count - 1;
            if (!last) RL.Raylib.BeginTextureMode(spare);
            var shader = Shader(passes[i])!.Value;
            RL.Raylib.BeginShaderMode(shader);
            var uniforms = new Uniforms(shader);
            uniforms.Set("resolution", new Vector2(_width, _height));
            foreach (var effect in passes[i]) effect.WriteUniforms(uniforms);
            Blit(source);
            RL.Raylib.EndShaderMode();
            if (last) return;
            RL.Raylib.EndTextureMode();
            (source, spare) = (spare, source);
        }
        Blit(source);
    }

    public void UnloadAll()
    {
        foreach (var shader in _shaders.Values)
            if (shader != null) RL.Raylib.UnloadShader(shader.Value);
        _shaders.Clear();
        if (_width > 0)
        {
            RL.Raylib.UnloadRenderTexture(_first);
            RL.Raylib.UnloadRenderTexture(_second);
        }
        _width = _height = 0;
    }

    private void Blit(RL.RenderTexture2D target)
    {
        // Off-screen targets are stored upside down.
        var src = new RL.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        RL.Raylib.DrawTextureRec(target.Texture, src, Vector2.Zero, RL.Color.White);
    }

    private RL.Shader? Shader(List<PostEffect> pass)
    {
        string key = EffectShader.KeyOf(pass);
        if (_shaders.TryGetValue(key, out var shader)) return shader;
        var loaded = RL.Raylib.LoadShaderFromMemory(null!, EffectShader.Compose(pass));
        if (loaded.Id == 0 || loaded.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Error($"post-processing effects {string.Join(", ", pass.Select(e => e.GetType().Name))} do not compile; they are skipped");
            shader = null;
        }
        else
        {
            shader = loaded;
        }
        _shaders[key] = shader;
        return shader;
    }

    private void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        if (_width > 0)
        {
            RL.Raylib.UnloadRenderTexture(_first);
            RL.Raylib.UnloadRenderTexture(_second);
        }
        _first = RL.Raylib.LoadRenderTexture(width, height);
        _second = RL.Raylib.LoadRenderTexture(width, height);
        _width = width;
        _height = height;
    }
}
