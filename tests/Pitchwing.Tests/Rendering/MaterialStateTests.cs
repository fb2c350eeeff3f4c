/*
 * Checks how a material derives its drawing state (transparent, lit, additive, two-sided, colour
 * and texture) from its shader, queue and properties. The values are read again after each change,
 * so a result kept from before the change would fail. Copies are checked as well, because they
 * must carry the overrides along.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Rendering;

/// <summary>The renderer reads a material's drawing state every draw; it must follow every change.</summary>
public sealed class MaterialStateTests
{
    /// <summary>
    /// A queue of -1 leaves the choice to the shader. An explicit queue overrides transparency
    /// alone: 2000 makes "Transparent/Diffuse" opaque and 3000 makes "Diffuse" transparent, while
    /// both stay lit.
    /// </summary>
    [Theory]
    [InlineData("Diffuse", -1, false, true, false)]
    [InlineData("Transparent/Diffuse", -1, true, true, false)]
    [InlineData("Unlit/Texture", -1, false, false, false)]
    [InlineData("Particles/Additive", -1, true, false, true)]
    [InlineData("Transparent/Diffuse", 2000, false, true, false)]
    [InlineData("Diffuse", 3000, true, true, false)]
    public void ShaderAndQueueDecideHowItIsDrawn(string shader, int queue, bool transparent, bool lit, bool additive)
    {
        var m = new Material(shader) { RenderQueue = queue };
        Assert.Equal((transparent, lit, additive), (m.IsTransparent, m.IsLit, m.IsAdditive));
        // A copy draws the same.
        var copy = new Material(m);
        Assert.Equal((transparent, lit, additive), (copy.IsTransparent, copy.IsLit, copy.IsAdditive));
    }

    [Fact]
    public void SwappingTheShaderAtRunTimeChangesTheDrawingState()
    {
        // The wall turns see-through this way while the ball passes behind it.
        var m = new Material("Diffuse");
        // The shader is changed in both directions on one material, so transparency has to be
        // worked out again at each assignment.
        m.Shader = "Transparent/Diffuse";
        Assert.True(m.IsTransparent);
        m.Shader = "Diffuse";
        Assert.False(m.IsTransparent);
        // Null is refused when it is assigned, not later when the material is drawn.
        Assert.Throws<ArgumentNullException>(() => m.Shader = null!);
    }

    [Fact]
    public void CullTintAndTextureFollowTheirProperties()
    {
        var m = new Material("Diffuse");
        Assert.False(m.IsTwoSided);
        // A cull value of 0 makes the material two-sided and 2 makes it one-sided again, which is
        // also the state when the property was never set.
        m.SetFloat(Material.CullProperty, 0f);
        Assert.True(m.IsTwoSided);
        Assert.True(new Material(m).IsTwoSided);
        m.SetFloat(Material.CullProperty, 2f);
        Assert.False(m.IsTwoSided);

        m.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), m.EffectiveColor);
        // Once a tint is set it wins over Color: the later change to white leaves the effective
        // colour at half-transparent red.
        m.SetColor(Material.TintColorProperty, new Color(1f, 0f, 0f, 0.5f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), m.EffectiveColor);
        m.Color = Color.White;
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), m.EffectiveColor);

        var texture = new Texture2D(2, 2, "t");
        // MainTexture and the named property are two ways to the same value, so it is written
        // through one and read through the other, in both directions.
        m.SetTexture(Material.MainTextureProperty, texture);
        Assert.Same(texture, m.MainTexture);
        m.MainTexture = null;
        Assert.Null(m.GetTexture(Material.MainTextureProperty));
    }
}
