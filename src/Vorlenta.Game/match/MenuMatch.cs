namespace Vorlenta.Game.Match;

/// <summary>The in-match pop-up menu: chat, mute, volume and leave.</summary>
public sealed class MenuMatch
{
    private readonly GamePanel _panel;

    internal MenuMatch(GamePanel panel) => _panel = panel;

    public bool panel { get; private set; }

    /// <summary>The chat's mute vote is open while the match chat is on and this player has not voted yet.</summary>
    public bool MuteButtonInteractable => _panel.Chat is { chatAbilitata: true, muteChatButtonManager.muteButton: true };

    public void onClickButton() => panel = !panel;

    /// <summary>Asks the table to switch the free chat off; the chat shows the question.</summary>
    public void OnClickMute()
    {
        if (!MuteButtonInteractable)
            return;
        panel = false;
        _panel.Chat!.muteChatButtonManager.OnClickButton();
    }

    public void OnClickVolume() => _panel.OnShowVolume();

    public void OnClickEsci() => _panel.OnClickEsci();

    public void HidePanel() => panel = false;
}
