/*
 * Gives the save tests a common save path, a known good save, UTF-8 bytes and a way to change file
 * attributes.
 */
using System.Text;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>What the save tests share: the save file in a folder, a good save, a text's bytes, chattr.</summary>
internal static class SaveFiles
{
    internal static string Prefs(TempFolder dir) => dir.File(PreferencesStore.FileName);

    internal static void SaveGood(TempFolder dir, int level)
    {
        // Opens the folder afresh on each call, so calling it twice leaves the first save as the
        // backup.
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        s.SetInt("Level", level);
        s.SetString("PlayerName", "Ana");
        Assert.True(s.Save());
    }

    internal static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    internal static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardError = true,
            });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when chattr cannot be started, so callers get false, as
            // for a non-zero exit code.
            return false;
        }
    }
}
