/*
 * Runs the edit of one text field at a time, with the field named by editing and its value copied
 * back on every poll or pass, so the panel shows the text as it is typed. BeginEdit asks for an
 * on-screen keyboard; if it gets one, PollKeyboard carries the edit, and if it gets null,
 * EditorPass drives the drawn edit box instead. Both ways end by setting editing to None, and both
 * keep the typed text, even after a cancel or Escape.
 */
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>Editing the nickname, the prompt and the wake word: the on-screen keyboard, or the panel's own edit box.</summary>
public sealed partial class WorldSpaceSettings
{
    public const string EditNickStatus = "编辑我的昵称";
    public const string EditPromptStatus = "编辑提示词";
    public const string EditWakeStatus = "编辑唤醒词";
    public const string EditDoneStatus = "编辑完成";

    private IOnScreenKeyboard? keyboard;
    /// <summary>
    /// One-shot request to load the field into the edit box; set by BeginEdit and consumed by the
    /// first EditorPass that draws the box.
    /// </summary>
    private bool focusEdit;
    private SettingsEditBox? editor;

    /// <summary>The on-screen keyboard while a field is edited with one.</summary>
    public IOnScreenKeyboard? Keyboard => keyboard;
    /// <summary>The edit box used when there is no on-screen keyboard (created on first use).</summary>
    public SettingsEditBox? EditBox => editor;

    public void BeginEdit(EditField field)
    {
        if (field == EditField.None) return;
        editing = field;
        focusEdit = true;
        // The second argument is true for the prompt alone, the same field that EditorPass opens
        // as multi-line. A null result selects the edit box.
        keyboard = OnScreenKeyboard.Open(FieldValue(field), field == EditField.Prompt);
        SetStatus(field switch
        {
            EditField.Nick => EditNickStatus,
            EditField.Prompt => EditPromptStatus,
            _ => EditWakeStatus,
        });
    }

    /// <summary>Ends the edit keeping what was typed.</summary>
    public void EndEdit()
    {
        editing = EditField.None;
        DropKeyboard();
        HideEditor();
        SetStatus(EditDoneStatus);
        RefreshDisplay();
    }

    private string FieldValue(EditField field) => field switch
    {
        EditField.Nick => nickname ?? "",
        EditField.Prompt => prompt ?? "",
        EditField.WakeWord => wakeWord ?? "",
        _ => "",
    };

    private void SetFieldValue(EditField field, string value)
    {
        switch (field)
        {
            case EditField.Nick: nickname = value; break;
            case EditField.Prompt: prompt = value; break;
            case EditField.WakeWord: wakeWord = value; break;
        }
    }

    private void PollKeyboard()
    {
        if (editing == EditField.None || keyboard == null) return;
        // Copied before the end is tested, so the text present in the closing poll is kept,
        // whether the keyboard reports done or canceled.
        SetFieldValue(editing, keyboard.Text ?? "");
        if (keyboard.Done || keyboard.Canceled)
        {
            editing = EditField.None;
            DropKeyboard();
            SetStatus(EditDoneStatus);
        }
        RefreshDisplay();
    }

    /// <summary>The edit box, while a field is edited without an on-screen keyboard.</summary>
    private void EditorPass()
    {
        // Hides the box whenever the panel is closed, no field is edited or an on-screen keyboard
        // is in charge, so the two inputs never write the same field together.
        if (!isOpen || editing == EditField.None || keyboard != null)
        {
            HideEditor();
            return;
        }
        editor ??= new SettingsEditBox();
        if (focusEdit)
        {
            // Must happen once per edit: Focus resets the buffer, so repeating it each pass would
            // throw the caret back to the end and stop held keys from repeating.
            editor.Focus(FieldValue(editing), editing == EditField.Prompt);
            focusEdit = false;
        }
        bool finished = editor.Pass(cam, EditorTitle(editing));
        // Stored before EndEdit, whose RefreshDisplay then shows the final text.
        SetFieldValue(editing, editor.Buffer.Text);
        if (finished) EndEdit();
        else RefreshDisplay();
    }

    private static string EditorTitle(EditField field) => field switch
    {
        EditField.Nick => NickLabel,
        EditField.Prompt => PromptLabel,
        _ => WakeWordLabel,
    };

    private void DropKeyboard()
    {
        // The field is cleared before Close is called, so an exception there is only logged and
        // the panel no longer refers to that keyboard.
        var k = keyboard;
        keyboard = null;
        try { k?.Close(); }
        catch (Exception e) { Log.Warning("[WorldSpaceSettings] keyboard close: " + e.Message); }
    }

    private void HideEditor() => editor?.Hide();

    private void DestroyEditor()
    {
        editor?.Destroy();
        editor = null;
    }
}
