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
        animator?.Play(FindItemState);
        ingameManager?.dropSound?.Play();
    }

    /// <summary>The end of the search animation. Having walked away finds nothing, and the
    /// trigger stays locked until a reload or a slot frees it.</summary>
    public void FindItem()
    {
        if (!World.Exists(currentLootObject))
        {
            return;
        }

        currentLootObject!.GetComponent<ObjectBase>()?.Looting();
        ingameManager?.serachEndSound?.Play();
        attackDelay = SearchDone;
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
