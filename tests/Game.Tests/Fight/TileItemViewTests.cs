using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Fight;

/// <summary>A board item's view on its own object, with looks of its own: what each render state draws.</summary>
public sealed class TileItemViewTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Sprite Look(string name)
    {
        var sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    /// <summary>A turned line bomb shows its rotated looks only when the view has both of them; with one or none
    /// the turn changes nothing on screen. Without a highlight sprite a chain member keeps its own look.</summary>
    [Theory]
    [InlineData(true, true, true, "turned", "turned lit")]
    [InlineData(true, false, true, "own", "lit")]
    [InlineData(false, true, true, "own", "lit")]
    [InlineData(true, true, false, "turned", "turned lit")]
    [InlineData(false, false, false, "own", "own")]
    public void What_a_turned_item_shows_normal_and_lit_up(bool rotateLook, bool rotateLitLook, bool litLook, string normal, string lit)
    {
        var go = new GameObject("RedBombH");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Look("own");
        renderer.color = new Color(0.6f, 0.4f, 0.2f, 1f); // a tinted stand-in look
        var view = go.AddComponent<TileItemController>();
        if (litLook) view.HighLightSprite = Look("lit");
        if (rotateLook) view.RotateSprite = Look("turned");
        if (rotateLitLook) view.RotateHighLightSprite = Look("turned lit");
        var item = new TileItem(TileItemType.RedBombH, go);
        view.Bind(item);

        item.Rotate();
        Assert.Equal(normal, renderer.sprite!.name);
        item.SetRenderState(TileItemRenderState.HighLight);
        Assert.Equal(lit, renderer.sprite!.name);
        Assert.Equal(new Color(0.6f, 0.4f, 0.2f, 1f), renderer.color);
        item.SetRenderState(TileItemRenderState.Dark);
        Assert.Equal(normal, renderer.sprite!.name);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1f), renderer.color); // the grey of the dark state over its own tint
    }
}
