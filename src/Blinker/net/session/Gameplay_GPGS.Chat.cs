using Blinker.Net.Records;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Net.Session;

// The room chat and the information list: the input line, its history, and the coloured lines of joins,
// departures and chat.
public partial class Gameplay_GPGS
{
    /// <summary>Opens the chat and gives it the keyboard.</summary>
    public const Key ChatKey = Key.Enter;

    /// <summary>The chat panel the chat key shows; the drive's chat button toggles it too.</summary>
    public Menu.FlyPanel? chatPanel;

    protected override void Update()
    {
        var input = InputSystem.Current;
        if (mInput == null) return;
        if (_focusNext)
        {
            // A frame late, so the key that opened the chat is not typed into it.
            _focusNext = false;
            mInput.Focus();
            return;
        }
        if (mInput.IsFocused)
        {
            // Let go after every update of the frame, so the Escape that ends typing does not also pause the drive.
            if (input.GetKeyDown(Key.Escape)) _releaseAfterFrame = true;
            _wasTyping = true;
            return;
        }
        // The Enter that sent a line must not open the chat again: one frame passes after typing ends.
        if (_wasTyping) { _wasTyping = false; return; }
        if (UiSystem.Current.Focused == null && input.GetKeyDown(ChatKey))
        {
            if (chatPanel != null && !chatPanel.active) chatPanel.Show(false);
            _focusNext = true;
        }
    }

    private bool _releaseAfterFrame;
    private bool _wasTyping;

    private void ReleaseTyping()
    {
        if (!_releaseAfterFrame) return;
        _releaseAfterFrame = false;
        if (mInput != null && mInput.IsFocused) UiSystem.Current.Focused = null;
        // Escape puts the chat away; the chat key or button brings it back.
        chatPanel?.Hide(false);
    }

    private void OnSubmit(string _) => SendChatMsg();

    public void SendChatMsg()
    {
        if (textList == null || mInput == null) return;
        string text = UiInput.StripMarkup(mInput.Value);
        if (text.Length == 0) return;
        textList.Add("ME: " + text);
        mInput.Value = "";
        if (mInput.IsFocused) UiSystem.Current.Focused = null;
        Client.RaiseEvent(msg_chat, new ChatGPGS { msg_text = text }.Serialize());
    }

    private void ReceiveChat(string text, int sender)
    {
        if (textList == null) return;
        Log.Info("Chat Message is: " + text);
        if (text.Length == 0) return;
        string name = "";
        foreach (var vm in Of(sender)) name = vm.username;
        // The sender strips markup; a peer that does not cannot colour other players' screens.
        var line = UiInput.StripMarkup(name) + ": " + UiInput.StripMarkup(text);
        textList.Add(line);
        AddConsoleMessage(line, 0);
    }

    /// <summary>Adds a line to the information list: 1 red, 2 green, anything else white.</summary>
    public void AddConsoleMessage(string m_msg, int m_color)
    {
        string tag = m_color switch { 1 => "[F63A3A]", 2 => "[85F857]", _ => "[ffffff]" };
        mp_info_list?.Add(tag + m_msg + "[-]");
    }
}
