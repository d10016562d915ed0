/*
 * Supplies a fragment shader that grades the camera's picture, and hands it the three current
 * settings as uniforms.
 */
namespace Bumbalo.Engine.Render;

/// <summary>Saturation, contrast and brightness of the whole picture.</summary>
public sealed class ColorGradingEffect : PostEffect
{
    /// <summary>1 = unchanged, 0 = grey.</summary>
    public float Saturation { get; set; } = 1.15f;

    /// <summary>1 = unchanged.</summary>
    public float Contrast { get; set; } = 1.05f;

    /// <summary>Added to every channel (−1 … 1).</summary>
    public float Brightness { get; set; }

    /// <summary>
    /// Contrast pivots on mid-grey: at 1.05 a channel of 0.9 becomes 0.4 * 1.05 + 0.5 = 0.92.
    /// Brightness is added afterwards, so contrast does not scale it, and the clamp comes last
    /// because each step can leave 0 to 1.
    /// </summary>
    public override string FragmentShader => Header + """
        uniform float saturation;
        uniform float contrast;
        uniform float brightness;
        void main()
        {
            vec4 colour = texture(texture0, fragTexCoord);
            float grey = dot(colour.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rgb = mix(vec3(grey), colour.rgb, saturation);
            rgb = (rgb - 0.5) * contrast + 0.5 + brightness;
            finalColor = vec4(clamp(rgb, 0.0, 1.0), colour.a) * fragColor;
        }
        """;

    /// <summary>
    /// These names must match the uniforms declared in the shader text.
    /// </summary>
    public override void WriteUniforms(IEffectUniforms uniforms)
    {
        uniforms.Set("saturation", Saturation);
        uniforms.Set("contrast", Contrast);
        uniforms.Set("brightness", Brightness);
    }
}
