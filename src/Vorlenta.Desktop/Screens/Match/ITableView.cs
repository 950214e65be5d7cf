using Microsoft.Xna.Framework.Graphics;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>A screen that draws with the sprite batch around the widgets: the table under them, motion over them.</summary>
public interface ITableView
{
    /// <summary>Brings the table's own layers up to date; called before the frame's target is set.</summary>
    void PrepareTable(SpriteBatch batch);

    /// <summary>The table under the widgets; begins and ends its own batches.</summary>
    void DrawTable(SpriteBatch batch);

    void DrawOverlay(SpriteBatch batch);
}
