using System.Numerics;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>Where an effect writes its shader parameters.</summary>
public interface IEffectUniforms
{
    void Set(string name, float value);

    void Set(string name, Vector2 value);

    void Set(string name, Vector4 value);
}
