/*
 * Takes the panel through a full round trip with an embedded voice service: open, change voice,
 * memory and nickname, save, forget the local copy, and open again. The second opening must show
 * the saved values, which by then can only come from the service. Replies arrive asynchronously,
 * so the test waits for a status text or a condition before it reads the panel.
 */
using VoiceClient.Core;
using VoiceService;

namespace VoiceClient.Tests.Settings;

/// <summary>The panel against the local voice service over loopback HTTP.</summary>
[Collection("Engine")]
public class WorldSpaceSettingsServiceTests
{
    [Fact]
    public async Task SavedSettingsComeBackOnTheNextOpenAndMemoryClears()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vc-settings-tests", Guid.NewGuid().ToString("N"));
        await using var server = await VoiceServer.StartEmbeddedAsync(dir, o => o.UseEspeak = false);
        try
        {
            using var rig = new PanelRig(server.ApiBaseUrl, endpoints: server.ClientEndpoints);
            rig.Open();
            rig.WaitForStatus("");
            Assert.Equal("yunduo-persona", rig.Panel.LlmOptions[rig.Panel.LlmIndex].value);
            // At least two voices are needed, or NextVoice below would have no other voice to move
            // to.
            Assert.True(rig.Panel.VoiceOptions.Count >= 2);
            Assert.Equal("yunduo.WAV", rig.Panel.VoiceOptions[rig.Panel.VoiceIndex].value);

            rig.Panel.NextVoice();
            string voice = rig.Panel.VoiceOptions[rig.Panel.VoiceIndex].value;
            rig.Panel.ToggleMemory();
            rig.Tap(rig.Panel.NickButton!);
            // The step after the tap lets the edit box come up before its buffer is emptied; the
            // step after typing lets the input arrive before EndEdit takes the text.
            rig.Host.Step();
            rig.Panel.EditBox!.Buffer.Reset("", false);
            rig.Input.Type("小明");
            rig.Host.Step();
            rig.Panel.EndEdit();
            rig.Tap(rig.Panel.SaveButton!);
            rig.WaitFor(() => !rig.Panel.IsOpen, "the save");
            Assert.Equal("保存成功！配置已更新。", rig.Panel.StatusText);

            // The same device with its profile and cache forgotten, so everything shown comes from the service.
            foreach (var key in new[] { UserManager.KeyNickname, UserManager.KeyMemoryEnabled, UserManager.KeyTtsVoice, UserManager.KeyVoiceId, "settings_cache" })
                VoiceClient.Engine.Prefs.DeleteKey(key);
            // Deleting stored keys does not touch the instance already in memory, which would
            // still hold the saved nickname.
            UserManager.ResetInstance();
            rig.Open();
            rig.WaitForStatus("");
            Assert.Equal(("小明", true, voice), (rig.Panel.Nickname, rig.Panel.MemoryOn, rig.Panel.VoiceOptions[rig.Panel.VoiceIndex].value));

            rig.Panel.OnClearMemory();
            rig.Panel.OnClearMemory();
            rig.WaitForStatus("记忆已清除");
        }
        finally
        {
            // The rig is already disposed here, but the server stops only after this block and may
            // still hold files open. A failed delete is ignored so that cleanup cannot fail the
            // test.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
