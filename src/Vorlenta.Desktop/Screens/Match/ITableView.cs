using Microsoft.Xna.Framework.Graphics;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>A screen that draws with the sprite batch around the widgets: the table under them, motion over them.</summary>
public interface ITableView
{
    void DrawTable(SpriteBatch batch);

    void DrawOverlay(SpriteBatch batch);
}
