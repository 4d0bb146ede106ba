using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The search button: a station opens its menu, a container is searched, and the end
/// of the search animation rolls what is inside.</summary>
public sealed partial class Player
{
    public const string FindItemState = "FindItem";
    public const string NoticeState = "NoticeTextPopup";

    /// <summary>Held while searching: no shot and no second search until the search ends.</summary>
    private const int SearchLock = 2491858;

    /// <summary>What the end of a search leaves: free to fire.</summary>
    private const int SearchDone = -78797771;

    /// <summary>The container the running search is in, so that only it is rolled.</summary>
    private SceneObject? searched;

    public void SearchButton()
    {
        if (dead || attackDelay > 0 || !World.Exists(currentLootObject))
        {
            return;
        }

        var o = currentLootObject!.GetComponent<ObjectBase>();
        if (o == null || OpenStation(o) || !o.searchable)
        {
            return;
        }

        if (o.objectLock)
        {
            Refuse(lockText);
            return;
        }

        if (o.empty)
        {
            Refuse(alreadySearchText);
            return;
        }

        attackDelay = SearchLock;
        searched = currentLootObject;
        animator?.Play(FindItemState);
        ingameManager?.dropSound?.Play();
    }

    /// <summary>The end of the search animation: the container still touched is rolled. Having
    /// walked away (or on to another object) finds nothing; either way the search is over and
    /// the trigger is free again, or the gun would stay silent until a reload.</summary>
    public void FindItem()
    {
        var target = searched;
        searched = null;
        attackDelay = SearchDone;
        if (!World.Exists(currentLootObject) || currentLootObject != target)
        {
            return;
        }

        var container = currentLootObject!.GetComponent<ObjectBase>();
        container?.Looting();
        ingameManager?.serachEndSound?.Play();
        if (container is { FoundSomething: false })
        {
            Notices.Say(this, Notices.NothingInside);
        }
    }

    /// <summary>The first station flag an object carries decides which menu it opens. True when
    /// it is a station (the leaderboard opens nothing off the phone, but is one).</summary>
    private bool OpenStation(ObjectBase o)
    {
        var c = controller;
        if (o.hairChange)
        {
            ShowMenu(c?.hairMenu, c?.preview);
        }
        else if (o.dressUp)
        {
            ShowMenu(c?.dressUpMenu, c?.preview);
        }
        else if (o.leaderboard)
        {
            if (World.Services.Profile == BuildProfile.Phone)
            {
                World.Services.GameServices.ShowLeaderboard();
            }
            else
            {
                // The desktop has no game services: it shows its own table of best runs.
                ShowMenu(c?.bestRunsMenu, null);
            }
        }
        else if (o.dataDesk)
        {
            ShowMenu(c?.dataMenu, null);
        }
        else if (o.vendingMachine)
        {
            ShowMenu(c?.vendingMachineMenu, null);
        }
        else if (o.tv)
        {
            ShowMenu(c?.tvDialog, null);
        }
        else if (o.weaponSkin)
        {
            ShowMenu(c?.weaponSkinMenu, null);
        }
        else
        {
            return false;
        }

        return true;
    }

    private void ShowMenu(SceneObject? menu, SceneObject? companion)
    {
        menu?.SetActive(true);
        companion?.SetActive(true);
        ingameManager?.buttonSound?.Play();
    }

    private void Refuse(Animator? notice)
    {
        ingameManager?.failSound?.Play();
        notice?.Play(NoticeState);
    }
}
