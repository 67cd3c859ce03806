using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Campaign;

// The end of an attempt until the result stage exists: play stops and a small panel
// says how the attempt ended and offers the way back to the menu. The pause panel's
// restart and menu buttons live here too. The result stage replaces this file.
public sealed partial class GameController
{
    public const string WonText = "Flag reached!";
    public const string LostText = "Out of lives";

    /// <summary>The panel shown when the attempt has ended.</summary>
    public GameObject? endscene;
    public Text? endtitle;
    public Text? endsummary;

    /// <summary>Back to the menu at normal speed.</summary>
    public void TombolBack()
    {
        Time.TimeScale = 1f;
        Process.Scenes.LoadScene("Menu");
    }

    /// <summary>The level again from scratch, and play resumes.</summary>
    public void TombolRestart()
    {
        AktifObjek();
        SetAwal();
        Pause();
    }

    private void AttemptEnded(bool won)
    {
        if (savedata)
        {
            return;
        }
        savedata = true;
        tambahuang = won;
        Time.TimeScale = 0f;
        Input.CursorLocked = false;
        pausescene?.SetActive(false);
        if (endtitle)
        {
            endtitle!.Content = won ? WonText : LostText;
        }
        if (endsummary)
        {
            endsummary!.Content = "Kill : " + kill.ToString(CultureInfo.InvariantCulture) + "    Coin : " + uang.ToString(CultureInfo.InvariantCulture);
        }
        endscene?.SetActive(true);
    }
}
