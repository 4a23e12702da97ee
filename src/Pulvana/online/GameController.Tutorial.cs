using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>The scripted tutorial room: nine steps that teach the Gear button.</summary>
public sealed partial class GameController
{
    public int tutorialStep;
    public bool tutorialTask;
    public float tutorialTime;

    public static readonly string[] tutorialText =
    {
        "Selamat datang di Online race tutorial\nKami akan memperkenalkan sistem Gear",
        "Seperti yang anda lihat di kanan bawah ada tombol Gear dengan angka yang terus bertambah",
        "Sekarang coba tekan tombol gear ketika karakter anda menyentuh tanah, agar Gear bertambah semakin cepat",
        "Ada 3 nilai setelah anda menekan tombol Gear yaitu Good, Great dan Perfect\nCoba dapatkan Good",
        "Semakin pas anda menekan tombol anda akan mendapatkan Gear lebih cepat\nCoba dapatkan Great",
        "Coba dapatkan Perfect",
        "Sekarang tekan tombol gear sampai gear anda MAX",
        "Gear dibutuhkan untuk mengeluarkan skill\nSekarang tekan tombol skill",
        "Tutorial selesai selamat bertanding di Online Race\nAnda akan keluar secara otomatis sesaat lagi",
    };

    public bool isTutorial() => tutorial;
    public int getTutorialStep() => tutorialStep;
    public void setTutorialTaskComplete() { if (tutorial) tutorialTask = true; }

    private void StartTutorial()
    {
        roomName?.SetActive(false);
        // A room of one has nobody to chat with, and the doubled lesson text needs the whole top of the screen.
        chatPanel?.SetActive(false);
        var alert = game.Find("AlertText");
        if (alert != null) alert.transform.localScale *= 2;
        tutorialStep = 0;
        nextTutorial();
        // --autoplay: the player's racer takes the lessons by itself, pressing the buttons the lessons name.
        if (game.Options.Autoplay) new GameObject(game, TutorialDriver.ObjectName).AddComponent<TutorialDriver>();
    }

    /// <summary>The last lesson is showing: everything the tutorial teaches was done.</summary>
    public bool TutorialDone => tutorial && tutorialStep >= tutorialText.Length - 1;

    public void nextTutorial()
    {
        if (game.Find("AlertText")?.GetComponent<Text>() is { } t) t.text = tutorialStep <= 8 ? tutorialText[tutorialStep] : "";
        float now = game.Time.time;
        switch (tutorialStep)
        {
            case 0: tutorialTask = true; tutorialTime = now + 15; break;
            case 1: tutorialTask = true; tutorialTime = now + 10; break;
            case 8: StartCoroutine(LeaveAfterTutorial()); break;
        }
    }

    private void TutorialAdvance()
    {
        if (!tutorial || tutorialTime > game.Time.time || !tutorialTask) return;
        tutorialTask = false;
        tutorialStep++;
        nextTutorial();
    }

    private System.Collections.IEnumerator LeaveAfterTutorial()
    {
        yield return new WaitForSeconds(5f);
        var mm = game.Find("Networking")?.components.OfType<IMatchmaker>().FirstOrDefault();
        if (mm != null) mm.PDisconnect(); else backToMenu();
    }
}
