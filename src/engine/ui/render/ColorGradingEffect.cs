/*
 * Grades the picture's colours in a fragment shader: EffectShader.Compose pastes Declarations and
 * Body into one function per effect, and WriteUniforms supplies the three values that function
 * reads.
 */
namespace Bumbalo.Engine.Ui.Render;

/// <summary>Saturation, contrast and brightness of the whole picture.</summary>
public sealed class ColorGradingEffect : PostEffect
{
    /// <summary>1 = unchanged, 0 = grey.</summary>
    public float Saturation { get; set; } = 1.15f;

    /// <summary>1 = unchanged.</summary>
    public float Contrast { get; set; } = 1.05f;

    /// <summary>Added to every channel (−1 … 1).</summary>
    public float Brightness { get; set; }

    public override string Declarations => """
        uniform float gradingSaturation;
        uniform float gradingContrast;
        uniform float gradingBrightness;
        """;

    /// <summary>
    /// Contrast pivots on 0.5, so mid-grey stays put: at 1.05, 0.9 becomes 0.4 * 1.05 + 0.5 = 0.92.
    /// Clamping comes last, and alpha passes through untouched.
    /// </summary>
    public override string Body => """
        float grey = dot(colour.rgb, vec3(0.299, 0.587, 0.114));
        vec3 rgb = mix(vec3(grey), colour.rgb, gradingSaturation);
        rgb = (rgb - 0.5) * gradingContrast + 0.5 + gradingBrightness;
        return vec4(clamp(rgb, 0.0, 1.0), colour.a);
        """;

    public override void WriteUniforms(IEffectUniforms uniforms)
    {
        // These names must match the declared uniforms exactly.
        uniforms.Set("gradingSaturation", Saturation);
        uniforms.Set("gradingContrast", Contrast);
        uniforms.Set("gradingBrightness", Brightness);
    }
}
