using System.Collections;
using System.Globalization;
using Warhold.Persistence;

namespace Warhold.Screens;

/// <summary>
/// The daily online reward: once per local calendar day, after five online wins counted since the last collection.
/// The stored reference date is checked: unreadable text counts as long ago (the reward is available), and a date
/// in the future (a clock set back) is treated as today, so the wait is never longer than one day and never pays twice.
/// </summary>
public sealed partial class Ui_Manager
{
    public DateTime referenceTime, currentDate;
    public TimeSpan difference;

    /// <summary>The clock the daily reward reads (tests set their own).</summary>
    public Func<DateTime> now = () => DateTime.Now;

    public void SetDateTimeVariables()
    {
        currentDate = now();
        referenceTime = Prefs_Saves.LoadDailyReferenceDate();
        // A reference beyond today (the clock was set back) would block the reward for as long as the clock is
        // behind; it counts as today's collection instead: no second payment, available again from midnight.
        if (referenceTime > currentDate.Date) referenceTime = currentDate.Date;
        difference = currentDate - referenceTime;
    }

    public void SetRewardPanels(bool state)
    {
        var m = multiplayerConnect_Gui;
        m.counterPanel.Entity.SetActive(state);
        m.infoPanel.Entity.SetActive(!state);
        m.exclamationImg.Entity.SetActive(!state);
    }

    private IEnumerator DailyTimer()
    {
        while (true)
        {
            currentDate = now();
            difference = currentDate - referenceTime;
            if (difference < TimeSpan.FromHours(24)) SetCounterTimeText();
            else if (multiplayerConnect_Gui.counterPanel.Entity.ActiveSelf) SetRewardPanels(false);
            float t = 0f;
            while (t < 1f)
            {
                yield return null;
                t += Time.UnscaledDeltaTime;
            }
        }
    }

    public void SetCounterTimeText()
    {
        TimeSpan remaining = referenceTime.AddDays(1) - currentDate;
        if (remaining < TimeSpan.Zero) return;
        var r = new DateTime(remaining.Ticks % TimeSpan.TicksPerDay);
        multiplayerConnect_Gui.dailyRewardWait_Txt.Value = "Next In:\n" + r.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
    }

    public void SetStarImages()
    {
        int wins = Prefs_Saves.LoadDailyWinsMultiplayer();
        var stars = multiplayerConnect_Gui.StarImages;
        for (int i = 0; i < stars.Length; i++) stars[i].Sprite = i < wins ? multiplayerConnect_Gui.star_On : multiplayerConnect_Gui.star_Off;
    }

    public void SetDailyReward_Btn()
        => multiplayerConnect_Gui.dailyReward_Btn.Interactable = multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf && Prefs_Saves.LoadDailyWinsMultiplayer() > 4;

    public void CheckAddDailyWinMultiplayer()
    {
        if (!multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf) return;
        Prefs_Saves.SaveDailyWinsMultiplayer(Prefs_Saves.LoadDailyWinsMultiplayer() + 1);
        PrefsStore.Store.Flush();
        SetStarImages();
    }

    public void GetDailyReward()
    {
        // The button is the guard: a reward already collected today is never paid again.
        if (!multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf || Prefs_Saves.LoadDailyWinsMultiplayer() <= 4) return;
        Prefs_Saves.SaveConsumables(multiplayerConnect_Gui.dailyReward);
        Prefs_Saves.SaveDailyReferenceTime(now().Date);
        Prefs_Saves.SaveDailyWinsMultiplayer(0);
        PrefsStore.Store.Flush();
        SetRewardPanels(true);
        multiplayerConnect_Gui.dailyReward_Btn.Interactable = false;
        SetConsumablesTexts();
        SetDateTimeVariables();
        SetStarImages();
        SetCounterTimeText();
    }
}
