/*
 * Drives the match screen's root panel through its click handlers, without a running match. A
 * MenuFixture supplies the program with recorded screens, settings and music, and each test builds
 * its own panel on it. The checks follow what a click changes: the panel's own visibility flags,
 * the sound volumes and stored settings, or the list of opened screens.
 */
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The match screen's root panel: the table's pictures, the volume panel, leaving, the kicked notice.</summary>
public class GamePanelTests
{
    [Theory]
    [InlineData(VarianteGioco.ChiamaDue, ModalitaGioco.Pro, 3, 5)]
    [InlineData(VarianteGioco.CataniaClassic, ModalitaGioco.Starter, 0, 0)]
    public void The_screen_shows_the_tables_variant_and_stake_pictures(VarianteGioco variante, ModalitaGioco modalita, int varianteImage, int modalitaImage)
    {
        using var f = new MenuFixture();
        // Variant and stake must be set before the panel is built, because the pictures are
        // checked straight after construction.
        f.Program.Client.BriscolaManager.Variante = variante;
        f.Program.Client.BriscolaManager.Modalita = modalita;
        var panel = new GamePanel(f.Program);
        Assert.Equal((varianteImage, modalitaImage), (panel.Variante, panel.Modalita));
        Assert.False(panel.Menu.panel);
    }

    [Fact]
    public void Sliders_change_the_volumes_for_this_run_and_closing_the_panel_stores_them()
    {
        using var f = new MenuFixture();
        var panel = new GamePanel(f.Program);
        panel.Menu.onClickButton();
        panel.Menu.OnClickVolume();
        Assert.True(panel.VolumeVisible);
        Assert.False(panel.Menu.panel);

        // The first value is the music volume and the second the effects volume. Both act at once,
        // but no key is stored while the slider moves.
        panel.OnVolumeChange(0.25f, 0.5f);
        Assert.Equal(0.25f, f.Music.Volume);
        Assert.Equal(0.5f, f.Data.VolumeEffetti);
        Assert.False(f.Settings.HasKey("VolumeMusica"));
        Assert.False(f.Settings.HasKey("VolumeEffetti"));

        panel.OnCloseVolume();
        Assert.False(panel.VolumeVisible);
        // The default of -1 lies outside the volume range, so a key that was never stored cannot
        // pass for a real value.
        Assert.Equal(0.25f, f.Settings.GetFloat("VolumeMusica", -1));
        Assert.Equal(0.5f, f.Settings.GetFloat("VolumeEffetti", -1));
    }

    [Fact]
    public void Leaving_asks_first_and_the_kicked_notice_goes_to_the_lobby()
    {
        using var f = new MenuFixture();
        var panel = new GamePanel(f.Program);
        panel.Menu.OnClickEsci();
        Assert.True(panel.ConfermaUscitaVisible);
        panel.OnClickAnnullaUscita();
        // Neither asking nor cancelling may open a screen; only the confirmation does.
        Assert.Empty(f.Screens.Opened);

        panel.OnClickEsci();
        panel.OnClickConfermaUscita();
        Assert.Equal(["Lobby"], f.Screens.Opened);

        panel.ShowIndesiderato();
        Assert.True(panel.IndesideratoVisible);
        panel.OnCLickCLoseIndesiderato();
        Assert.False(panel.IndesideratoVisible);
        // The list keeps growing, so the second "Lobby" comes from closing the notice, which leads
        // there without a further question.
        Assert.Equal(["Lobby", "Lobby"], f.Screens.Opened);
        Assert.False(panel.Menu.MuteButtonInteractable);
    }
}
