namespace Bumbalo.Engine.Ui.Render;

/// <summary>Darkens the screen towards its edges.</summary>
public sealed class VignetteEffect : PostEffect
{
    /// <summary>0 = none, 1 = black corners.</summary>
    public float Intensity { get; set; } = 0.45f;

    /// <summary>Distance from the centre (fraction of the half diagonal) where darkening starts.</summary>
    public float Radius { get; set; } = 0.55f;

    public override string Declarations => """
        uniform float vignetteIntensity;
        uniform float vignetteRadius;
        """;

    public override string Body => """
        vec2 aspect = vec2(resolution.x / resolution.y, 1.0);
        float r = length((uv - vec2(0.5)) * aspect) / length(aspect * 0.5);
        float shade = 1.0 - vignetteIntensity * smoothstep(vignetteRadius, 1.0, r);
        return vec4(colour.rgb * shade, colour.a);
        """;

    public override void WriteUniforms(IEffectUniforms uniforms)
    {
        uniforms.Set("vignetteIntensity", Intensity);
        uniforms.Set("vignetteRadius", Radius);
    }
}
