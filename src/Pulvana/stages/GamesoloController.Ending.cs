/*
 * Ends a run by finish or by loss, which exclude each other: finishGame does nothing after a loss
 * and setLose nothing after a finish. A finish caps and pays the koin and leaves two extra
 * payments open, one for a watched ad and one for a share. A loss freezes time until ress
 * continues the run or the player leaves the stage. Ads, login and sharing answer through
 * callbacks, so busy flags block a second request meanwhile and paid flags keep each bonus to one
 * payment.
 */
using System.Globalization;
using Pulvana.Platform.Ads;
using Pulvana.Platform.Social;
using Pulvana.Profile;

namespace Pulvana.Stages;

// The run's endings: the finish and its score board (ad bonus, share bonus), the loss and the ad respawn,
// pause and the ways out of the stage.
public sealed partial class GamesoloController
{
    public const string CauseTime = "TIME", CauseLife = "LIFE";
    public const int KoinCap = 100;
    public const float ScoreBoardDelay = 6f;

    /// <summary>
    /// The Showing and Busy flags last for one request and are cleared by its callback; the Paid
    /// flags stay set once the bonus is given.
    /// </summary>
    private bool _respawnAdShowing, _bonusAdShowing, _bonusAdPaid, _shareBusy, _sharePaid;

    /// <summary>The racer crossed the finish line: rewards, next stage opened, score board 6 s later.</summary>
    public void finishGame()
    {
        if (finish || lose) return;
        Music?.Stop();
        finishAudio?.Play();
        var scene = game.Scenes.activeScene;
        if (selamat != null) selamat.text = "Level " + scene;
        var runTime = timerController?.getRunTime() ?? "0";
        finishRunTime = timerController?.runTime;
        if (sisaWaktu != null) sisaWaktu.text = Pick("Selesai dalam " + runTime + " detik", "Finish on " + runTime + " second");
        if (dapatKoin != null) dapatKoin.text = koin.ToString("N0", CultureInfo.InvariantCulture);
        // koinCollected keeps the full count, while koin and koinPaid hold the capped one. With
        // 130 gathered the board text set above shows 130, and 100 is paid.
        koinCollected = koin;
        if (koin > KoinCap) koin = KoinCap;
        koinPaid = koin;
        if (singleGlobal != null)
        {
            // The koin and the stage it opens go in one backend write: a stopped game never leaves one without the other.
            StageReward.Pay(game, singleGlobal, koin, _stageNumber);
        }
        finish = true;
        finishTime = game.Time.time + ScoreBoardDelay;
        if (adText != null) adText.text = "Bonus " + bonusKoinFromAd.ToString(CultureInfo.InvariantCulture);
        if (fbShareText != null) fbShareText.text = "FB Share +" + koin.ToString(CultureInfo.InvariantCulture);
        singleGlobal?.periodCloudSave();
        // The ad button appears only if a rewarded video is ready at this moment.
        adButton?.SetActive(RewardedAds.Of(game).IsReady(RewardedAds.RewardedVideo));
    }

    /// <summary>The run is lost: everything stops and the lose panel says why.</summary>
    public void setLose(string cause)
    {
        if (finish) return;
        // A repeated call freezes time and shows the panel again, but keeps the first cause and
        // its texts.
        bool already = lose;
        lose = true;
        game.Time.timeScale = 0;
        LoseUI?.SetActive(true);
        if (already) return;
        loseCause = cause;
        if (cause == CauseTime)
        {
            if (loseText != null) loseText.text = Pick("Waktu Habis", "Time out");
            if (respawnText != null) respawnText.text = Pick("Silahkan beli waktu tambahan di toko", "You can buy extra time at shop");
            // A loss by time offers no ad respawn, since the ad gives back a life and not time.
            respawnAd?.SetActive(false);
        }
        else if (cause == CauseLife)
        {
            if (loseText != null) loseText.text = Pick("Nyawa Habis", "Game Over");
            if (respawnText != null) respawnText.text = "";
            // Offered only while an ad is ready and the run's one extra life is unused.
            respawnAd?.SetActive(RewardedAds.Of(game).IsReady(RewardedAds.RewardedVideo) && !extraLife);
        }
    }

    // ---- Respawn by ad ----

    public void RespawnAd()
    {
        var ads = RewardedAds.Of(game);
        if (_respawnAdShowing || extraLife || !ads.IsReady(RewardedAds.RewardedVideo)) return;
        _respawnAdShowing = true;
        ads.Show(RewardedAds.RewardedVideo, HandleRespawnAdResult);
    }

    public void HandleRespawnAdResult(ShowResult result)
    {
        _respawnAdShowing = false;
        respawnAd?.SetActive(false);
        switch (result)
        {
            case ShowResult.Failed: if (respawnText != null) respawnText.text = "No Internet"; break;
            case ShowResult.Skipped: if (respawnText != null) respawnText.text = "Ad Skipped"; break;
            // A watched ad only reveals the continue button; time stays frozen and the run lost
            // until ress is called.
            case ShowResult.Finished: ressButton?.SetActive(true); break;
        }
    }

    /// <summary>The continue button after a watched ad: back to running with one life.</summary>
    public void ress()
    {
        // extraLife is set below and checked here, so a run can be continued once.
        if (!lose || extraLife) return;
        LoseUI?.SetActive(false);
        game.Time.timeScale = 1;
        lose = false;
        loseCause = null;
        extraLife = true;
        // Called after the loss is cleared. respawnAd sets 2 lives and its Respawn takes one,
        // which leaves 1 for a player's run.
        racer?.respawnAd();
        ressButton?.SetActive(false);
    }

    // ---- Bonus by ad (score board) ----

    public void ShowAd()
    {
        var ads = RewardedAds.Of(game);
        if (_bonusAdShowing || _bonusAdPaid || !ads.IsReady(RewardedAds.RewardedVideo)) return;
        _bonusAdShowing = true;
        ads.Show(RewardedAds.RewardedVideo, HandleAdResult);
    }

    public void HandleAdResult(ShowResult result)
    {
        _bonusAdShowing = false;
        adButton?.SetActive(false);
        switch (result)
        {
            case ShowResult.Finished:
                // A second Finished result must not pay again.
                if (_bonusAdPaid) return;
                _bonusAdPaid = true;
                bonusPanel?.SetActive(true);
                int amount = bonusKoinFromAd;
                // An amount above the cap is dropped to 0, not cut to 100: 150 pays nothing and
                // shows "+ 0".
                if (amount > KoinCap) bonusKoinFromAd = amount = 0;
                if (singleGlobal != null) StageReward.Pay(game, singleGlobal, amount);
                if (bonusKoin != null) bonusKoin.text = "+ " + bonusKoinFromAd.ToString("N0", CultureInfo.InvariantCulture);
                break;
            case ShowResult.Skipped: ShowBonusInfo("Ad Skipped"); break;
            case ShowResult.Failed: ShowBonusInfo("No Internet"); break;
        }
    }

    private void ShowBonusInfo(string text)
    {
        if (bonusInfo == null) return;
        bonusInfo.gameObject.SetActive(true);
        bonusInfo.text = text;
    }

    // ---- Share bonus (score board) ----

    public void fbShare()
    {
        if (_shareBusy || _sharePaid) return;
        var social = SocialNetwork.Of(game);
        _shareBusy = true;
        if (social.IsLoggedIn) { ShareLink(social); return; }
        // The callback ignores the login result it is given and asks IsLoggedIn, so a cancelled or
        // failed login takes the same branch.
        social.LogInWithReadPermissions(null, _ =>
        {
            if (social.IsLoggedIn) ShareLink(social);
            else
            {
                // Frees the button for another try. On the login path that succeeds, the flag
                // stays set until ShareCallback.
                _shareBusy = false;
                game.Log.Info("Canceled login");
            }
        });
    }

    private void ShareLink(ISocialNetwork social)
    {
        var scene = game.Scenes.activeScene;
        social.ShareLink(ProfileSettings.StorePageUrl(game), "Pulvana Finish Stage " + scene,
            Pick("Ayo aku udah stage " + scene + " kalian berapa?", "I've already finish stage " + scene + ", can you beat me?"),
            null, ShareCallback);
    }

    public void ShareCallback(ShareResult result)
    {
        _shareBusy = false;
        // A cancelled or failed share pays nothing and leaves _sharePaid unset, so the player may
        // share again.
        if (result.cancelled || !string.IsNullOrEmpty(result.error))
        {
            game.Log.Info("ShareLink error : " + (result.error ?? "cancelled"));
            return;
        }
        if (_sharePaid) return;
        _sharePaid = true;
        // Pays the run's koin a second time. finishGame has already capped the value, so this adds
        // 100 at most.
        if (singleGlobal != null) StageReward.Pay(game, singleGlobal, koin);
        fbShareButton?.SetActive(false);
        bonusPanel2?.SetActive(true);
        if (bonusKoin2 != null) bonusKoin2.text = "+ " + koin.ToString(CultureInfo.InvariantCulture);
    }

    // ---- Pause and the ways out ----

    public void pauseGame()
    {
        // A lost run stays frozen under its panel: pausing and resuming must not set time going again.
        if (lose && !isPaused) return;
        if (isPaused)
        {
            game.Time.timeScale = 1;
            pausePanel?.SetActive(false);
            isPaused = false;
        }
        else
        {
            game.Time.timeScale = 0;
            pausePanel?.SetActive(true);
            isPaused = true;
        }
    }

    public void replayStage()
    {
        // Pause and loss leave the time scale at 0, so each way out sets it back to 1 before
        // loading a scene.
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(game.Scenes.activeScene);
    }

    /// <summary>Loads the next stage; after the last stage there is none, and the player goes back to the menu.</summary>
    public void nextStage()
    {
        game.Time.timeScale = 1;
        int next = _stageNumber + 1;
        var name = next.ToString(CultureInfo.InvariantCulture);
        // The last stage is the profile's maxStage, or 45 without a profile. From stage 45 of 45,
        // or when the next scene is missing, the menu is loaded instead.
        if (_stageNumber >= (singleGlobal?.maxStage ?? 45) || !game.Scenes.Has(name)) { backToMenu(); return; }
        game.Scenes.LoadScene(name);
    }

    public void backToMenu()
    {
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(StageExits.MenuScene(game));
    }
}
