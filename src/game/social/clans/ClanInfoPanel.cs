using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The clan card: one clan and what the player may do with it. A player without a clan may join it, a member
/// may leave his clan, and its leader edits the note, the emblem and the minimum level, and may disband the
/// clan once he is its only member.
/// </summary>
public sealed class ClanInfoPanel : ClanBaseInfoPanel
{
    /// <summary>The highest minimum level a leader may ask.</summary>
    public const int MaxMinLevel = 99;

    private static ClanInfoPanel? sInstance;
    private int mMinLevelValue = 1;

    public ClanInfoPanel() => sInstance = this;

    /// <summary>The card (there is one).</summary>
    public static ClanInfoPanel? Instance => sInstance is { IsAlive: true } p ? p : null;

    /// <summary>The three ways the card offers the clan shown.</summary>
    public enum CardMode
    {
        Leader,
        Member,
        Visitor,
    }

    public TextInput? ClanNoteInputField { get; set; }
    public Node? ClanNoteEditableIcon { get; set; }
    public Label? OwnerClanUsersMinLevelLabel { get; set; }
    public List<Node> OwnerSubelements { get; } = [];
    public List<Node> MemberSubelements { get; } = [];
    public List<Node> FreeUserSubelements { get; } = [];
    public Node? RequestsIndicator { get; set; }
    public Button? JoinButton { get; set; }
    public Node? ClanIsFullSign { get; set; }

    /// <summary>The member profiles of another clan than the player's, from "clan.info"; null otherwise.</summary>
    public List<UserInfo>? UserInfos { get; set; }

    /// <summary>The player's clan record while the card shows it; for another clan, its record once "clan.data" answered.</summary>
    public ClanData? ClanData => mClanData;

    /// <summary>The minimum level the leader is choosing; sent when the card closes.</summary>
    public int MinLevelValue => mMinLevelValue;

    /// <summary>The mode the card was last shown in.</summary>
    public CardMode Mode { get; private set; } = CardMode.Visitor;

    /// <summary>The mode for a card with or without the player's clan record.</summary>
    public static CardMode ModeFor(ClanData? record, int userId) =>
        record == null ? CardMode.Visitor : record.leaderID == userId ? CardMode.Leader : CardMode.Member;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this))
            sInstance = null;
    }

    /// <summary>Opens the card on a clan's summary (null: the player's own clan); another summary than the one held forgets the loaded clan first.</summary>
    public override void Show(ClanInfo? info, int points)
    {
        if (!ReferenceEquals(info, mClanInfo))
        {
            mClanData = null;
            UserInfos = null;
        }
        base.Show(info, points);
    }

    public override void Hide(bool restore)
    {
        if (restore)
        {
            // The leader's chosen level goes out before the card forgets the clan it belongs to.
            SendMinLevel();
            mClanData = null;
            mClanInfo = null;
            UserInfos = null;
        }
        base.Hide(restore);
    }

    public override void RefreshClanInfo()
    {
        base.RefreshClanInfo();
        if (mClanData == null)
            return;
        mMinLevelValue = mClanData.minLevel;
        ShowMinLevel();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        var server = ClanServer.Source;
        foreach (var group in new[] { OwnerSubelements, MemberSubelements, FreeUserSubelements })
            foreach (var node in group)
                node.SetActive(false);
        Mode = ModeFor(mClanData, server.UserId);
        var editable = Mode == CardMode.Leader;
        if (ClanNoteInputField != null)
        {
            ClanNoteInputField.Interactable = editable;
            if (ClanNoteLabel != null)
                ClanNoteInputField.SetTextWithoutNotify(ClanNoteLabel.Text);
        }
        ClanNoteEditableIcon?.SetActive(ClanNoteInputField != null && editable);
        var freeUser = server.ClanId == 0;
        switch (Mode)
        {
            case CardMode.Leader:
                Show(OwnerSubelements);
                break;
            case CardMode.Member:
                Show(MemberSubelements);
                break;
            default:
                if (freeUser)
                    Show(FreeUserSubelements);
                if (mClanInfo is { id: >= 1 } info)
                    LoadClan(info);
                break;
        }
        if (JoinButton != null)
        {
            JoinButton.Node.SetActive(freeUser);
            JoinButton.Interactable = freeUser;
            if (freeUser)
                StartRoutine(RebuildJoinLayout());
        }
        ClanIsFullSign?.SetActive(IsFull(mClanData, mClanInfo, server.ClanMaxUsers));
    }

    /// <summary>The clan has no room: its record's member list or its summary's count has reached the limit.</summary>
    public static bool IsFull(ClanData? record, ClanInfo? info, int maxUsers) =>
        (record?.users?.Count ?? 0) >= maxUsers || (info?.usersLength ?? 0) >= maxUsers;

    private static void Show(List<Node> group)
    {
        foreach (var node in group)
            node.SetActive(true);
    }

    // Another clan's members and record, for its member list. An answer that comes after the card moved on to
    // another clan is dropped, so it never shows one clan's members under another's name.
    private void LoadClan(ClanInfo info)
    {
        var server = ClanServer.Source;
        server.Info(info.id, (_, _, users) =>
        {
            if (!IsAlive || !ReferenceEquals(mClanInfo, info))
                return;
            UserInfos = users;
            server.Data(info.id, (_, data) =>
            {
                if (IsAlive && ReferenceEquals(mClanInfo, info))
                    mClanData = data;
            });
        });
    }

    // The join button comes on inside a layout row: the row is laid out again once the button is in it.
    private IEnumerator RebuildJoinLayout()
    {
        yield return null;
        if (JoinButton?.Node.Parent?.GetComponent<LayoutGroup>() is { } layout)
        {
            layout.Enabled = false;
            layout.Enabled = true;
        }
    }

    // The card keeps its clan while out of sight (it forgets it on another summary or a close with restore);
    // the leader's chosen minimum level goes out now.
    protected override void OnDisable() => SendMinLevel();

    private bool LeadsShownClan => mClanData is { leaderID: > 0 } data && data.leaderID == ClanServer.Source.UserId;

    private void SendMinLevel()
    {
        if (!LeadsShownClan || mMinLevelValue == mClanData!.minLevel)
            return;
        var level = mMinLevelValue;
        ClansWindow.EditPlayerClan(e => e with { MinLevel = level });
    }

    private void ShowMinLevel()
    {
        if (OwnerClanUsersMinLevelLabel != null)
            OwnerClanUsersMinLevelLabel.Text = mMinLevelValue.ToString(CultureInfo.InvariantCulture);
    }

    public void IncMinLevel()
    {
        if (mMinLevelValue >= MaxMinLevel)
            return;
        mMinLevelValue++;
        ShowMinLevel();
    }

    public void DecMinLevel()
    {
        if (mMinLevelValue <= ClanServer.Source.ClanMinLevel)
            return;
        mMinLevelValue--;
        ShowMinLevel();
    }

    /// <summary>The leader finished the note: it goes to the server, and into the records once the server takes it.</summary>
    public void OnClanNoteInputFieldEndEdit(string text)
    {
        if (!LeadsShownClan)
            return;
        var summary = mClanInfo;
        ClansWindow.EditPlayerClan(e => e with { Note = text }, () =>
        {
            if (summary != null)
                summary.note = text;
            if (IsAlive && Node.ActiveInHierarchy)
                RefreshNote();
        });
    }

    private void RefreshNote()
    {
        if (ClanNoteLabel != null)
            ClanNoteLabel.Text = mClanData?.note ?? mClanInfo?.note ?? string.Empty;
    }

    public void OnEmblemClick()
    {
        if (ClansWindow.IsPlayerClanLeader)
            ClanEmblemSettingsPanel.Instance?.Show(true);
    }

    public void OnDestroyClanClick()
    {
        if (!ClansWindow.IsPlayerClanLeader)
            return;
        var record = ClansWindow.PlayerClanData!;
        var title = LocaleManager.GetString("CLAN_DIALOG_DESTROY_TITLE");
        if (Math.Max(record.users?.Count ?? 0, ClansWindow.PlayerClanUsers.Count) > 1)
        {
            DialogWindows.ShowMessageWindow(title, LocaleManager.GetString("CLAN_DIALOG_DESTROY_FULL_TEXT"), null);
            return;
        }
        DialogWindows.ShowYesNoWindow(title, LocaleManager.GetString("CLAN_DIALOG_DESTROY_TEXT"),
            LocaleManager.GetString("CLAN_DIALOG_DESTROY_BTN_YES"), LocaleManager.GetString("CLAN_DIALOG_DESTROY_BTN_NO"), result =>
            {
                if (result != 1)
                    return;
                var server = ClanServer.Source;
                var clanId = server.ClanId;
                server.Destroy(code =>
                {
                    if (code != "ok")
                        return;
                    AnalyticsHub.TrackClanDestroy(clanId, record.name ?? string.Empty, record.isClosed, record.minLevel, record.points);
                    server.ClanId = 0;
                    Closed();
                });
            });
    }

    public void OnLeaveButtonClick()
    {
        if (ClansWindow.PlayerClanData is not { leaderID: > 0 } || ClansWindow.IsPlayerClanLeader)
            return;
        DialogWindows.ShowYesNoWindow(LocaleManager.GetString("CLAN_DIALOG_LEAVE_TITLE"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_TEXT"),
            LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_YES"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_NO"), result =>
            {
                if (result != 1)
                    return;
                var server = ClanServer.Source;
                AnalyticsHub.TrackClanLeave(server.ClanId, mClanData?.users?.Count ?? mClanInfo?.usersLength ?? 0);
                // The clan id goes only once the server lets the player go: a refused leave leaves him in the clan.
                server.Leave(code =>
                {
                    if (code != "ok")
                        return;
                    server.ClanId = 0;
                    Closed();
                });
            });
    }

    public void OnJoinButtonClick()
    {
        var server = ClanServer.Source;
        if (mClanInfo is not { } info || server.ClanId != 0)
            return;
        if (server.Level < info.minLevel)
        {
            DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString("CLAN_JOIN_LEVEL_TOO_LOW_ERROR_MESSAGE"), null);
            return;
        }
        if (info.usersLength >= server.ClanMaxUsers)
        {
            DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString("CLAN_JOIN_MAX_USERS_ERROR_MESSAGE"), null);
            return;
        }
        if (JoinButton != null)
            JoinButton.Interactable = false;
        server.Join(info.id, code =>
        {
            AnalyticsHub.TrackClanJoin(info.id, info.isClosed, info.minLevel, info.usersLength, code == "ok");
            if (code == "ok")
            {
                server.ClanId = info.id;
                Closed();
                return;
            }
            DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString(JoinErrorKey(code)), null);
        });
    }

    /// <summary>The text key of a refused join's error code.</summary>
    public static string JoinErrorKey(string errorCode) => errorCode switch
    {
        "levelTooLow" => "CLAN_JOIN_LEVEL_TOO_LOW_ERROR_MESSAGE",
        "clanClosed" => "CLAN_JOIN_CLAN_CLOSED_ERROR_MESSAGE",
        "maxUsers" => "CLAN_JOIN_MAX_USERS_ERROR_MESSAGE",
        _ => "CLAN_JOIN_FAILED_ERROR_MESSAGE",
    };

    // Joined, left or disbanded: the card closes without going back, and the window finds the home that fits.
    private void Closed()
    {
        if (IsAlive)
            Hide(false);
        ClansWindow.Instance?.RefreshContent();
    }
}
