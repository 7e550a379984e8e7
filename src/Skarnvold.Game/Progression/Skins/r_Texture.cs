using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>One texture set of a character: per skin index a menu icon and a texture, and the renderers it paints.</summary>
public sealed class r_Texture
{
    public List<Texture2D> iconPlayer = new();
    public List<Texture2D> costumePlayer = new();
    public List<MeshRenderer> bonesPlayer = new();
}
