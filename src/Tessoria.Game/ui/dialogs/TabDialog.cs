/*
 * Switches pages by walking the tab buttons and calling overridable hooks for each index;
 * SetCurrentTab skips a repeat choice, while TabChanged always reapplies it.
 */
using Tessoria.Engine.Core;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>A dialog of tabs: one button and one content page per tab, only the chosen page shown.</summary>
public class TabDialog : Dialog
{
    public GameObject?[] tabButtons = [];
    public GameObject?[] tabContents = [];
    public GameObject?[] tabNameObjects = [];
    public string[] tabName = [];
    public int currentTab;

    public void SetCurrentTab(int index)
    {
        // currentTab starts at 0, so SetCurrentTab(0) on a fresh dialog leaves the pages as they
        // were built.
        if (index == currentTab) return;
        TabChanged(index);
    }

    public void TabChanged(int index)
    {
        Sound.instance?.PlayButton(Sound.Button.Default);
        currentTab = index;
        for (var i = 0; i < tabButtons.Length; i++)
        {
            TabVisible(i);
            if (i == index) TabSelected(i);
            else TabUnselected(i);
        }
    }

    public virtual void TabVisible(int index)
    {
    }

    public virtual void TabSelected(int index)
    {
        // Buttons may outnumber pages: with 3 buttons and 2 pages, choosing index 2 hides both
        // pages and shows none.
        if (index < tabContents.Length) tabContents[index]?.SetActive(true);
    }

    public virtual void TabUnselected(int index)
    {
        if (index < tabContents.Length) tabContents[index]?.SetActive(false);
    }
}
