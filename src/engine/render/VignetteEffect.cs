namespace Bumbalo.Engine.Render;

/// <summary>Darkens the screen towards its edges.</summary>
public sealed class VignetteEffect : PostEffect
{
    /// <summary>0 = none, 1 = black corners.</summary>
    public float Intensity { get; set; } = 0.45f;

    /// <summary>Distance from the centre (fraction of the half diagonal) where darkening starts.</summary>
    public float Radius { get; set; } = 0.55f;

    public override string FragmentShader => Header + """
        uniform float intensity;
        uniform float radius;
        void main()
        {
            vec4 colour = texture(texture0, fragTexCoord);
            vec2 d = (fragTexCoord - vec2(0.5)) * vec2(resolution.x / resolution.y, 1.0);
            float r = length(d) / length(vec2(resolution.x / resolution.y, 1.0) * 0.5);
            float shade = 1.0 - intensity * smoothstep(radius, 1.0, r);
            finalColor = vec4(colour.rgb * shade, colour.a) * fragColor;
        }
        """;

    public override void WriteUniforms(IEffectUniforms uniforms)
    {
        uniforms.Set("intensity", Intensity);
        uniforms.Set("radius", Radius);
    }
}
