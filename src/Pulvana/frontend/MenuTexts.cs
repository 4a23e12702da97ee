/*
 * Holds the menu's wording as constant data, so that showing a label is a lookup followed by a
 * choice of language. A caller takes a TwoLanguageText from the table by its key, or one of the
 * two joystick-side fields directly, and then calls For(game) to follow the stored "Lang"
 * preference or In(lang) for a given index. Nothing here reads the preference or remembers a
 * language, so a string already handed to a widget stays as it was after a language change until
 * the text is resolved and set again. The entries are built once, when the class is first used,
 * and are shared by all games in the process.
 */
namespace Pulvana.Frontend;

/// <summary>
/// Every fixed label of the menu in both languages, by the widget that shows it. The first rows are the main
/// menu's own labels; the rest label the panels around them.
/// </summary>
public static class MenuTexts
{
    /// <summary>
    /// Each pair is Indonesian first, English second; swapping them compiles and shows the wrong
    /// language. For example, Labels["toko"].In(1) gives "Shop", while In(0), and an index outside
    /// the two such as 7, gives "Toko". Keys compare ordinally, so "Toko" would not find "toko",
    /// and indexing an absent key throws KeyNotFoundException. Adding a key that is already present
    /// raises no error: these are indexer assignments, so the later row silently replaces the
    /// earlier one. Rows with equal texts, such as "singlePlayer" and "petualanganText", are
    /// separate entries, so rewording one leaves the other unchanged.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, TwoLanguageText> Labels = new Dictionary<string, TwoLanguageText>(StringComparer.Ordinal)
    {
        ["languageText"] = new("Indonesia", "English"),
        ["bahasaText"] = new("Bahasa", "Language"),
        ["singlePlayer"] = new("Petualangan", "Adventure"),
        ["multiPlayer"] = new("Balapan Online", "Online Race"),
        ["toko"] = new("Toko", "Shop"),
        ["update"] = new("Ada Update Baru loh", "There is a new update"),
        ["newsTitle"] = new("Apa yang baru ?", "What's new ?"),
        ["newsText"] = new("Welcome to Pulvana 3D", "Welcome to Pulvana 3D"),
        ["petualanganText"] = new("Petualangan", "Adventure"),
        ["trialText"] = new("Cari koin", "Earn Coin"),
        ["quit"] = new("Apakah anda masih mau bermain?", "Do you still wanna play?"),

        // Labels of the panels around the main menu.
        ["skin"] = new("Skin", "Skins"),
        ["leaderboard"] = new("Peringkat", "Leaderboard"),
        ["setting"] = new("Pengaturan", "Settings"),
        ["news"] = new("Berita", "News"),
        ["back"] = new("Kembali", "Back"),
        ["chooseStage"] = new("Pilih Stage", "Choose a stage"),
        ["chooseMode"] = new("Pilih Mode", "Choose a mode"),
        ["trialNormal"] = new("Trial", "Trial"),
        ["trialReverse"] = new("Trial Reverse", "Trial Reverse"),
        ["online"] = new("Balapan Online", "Online Race"),
        ["quickPlay"] = new("Main Cepat", "Quick Play"),
        ["createRoom"] = new("Buat Room", "Create Room"),
        ["joinRoom"] = new("Gabung Room", "Join Room"),
        ["roomNumber"] = new("Nomor room", "Room number"),
        ["reconnect"] = new("Sambung Lagi", "Reconnect"),
        ["tutorial"] = new("Tutorial", "Tutorial"),
        ["switchLeaderboard"] = new("Ganti Papan", "Switch Board"),
        ["music"] = new("Musik", "Music"),
        ["effects"] = new("Efek Suara", "Sound Effects"),
        ["joystick"] = new("Joystick", "Joystick"),
        ["fullScreen"] = new("Layar Penuh", "Full Screen"),
        ["windowSize"] = new("Ukuran Jendela", "Window Size"),
        ["vsync"] = new("VSync", "VSync"),
        ["cloudLoad"] = new("Muat Cloud", "Cloud Load"),
        ["cloudSave"] = new("Simpan Cloud", "Cloud Save"),
        ["rate"] = new("Beri Nilai", "Rate Us"),
        ["fbPage"] = new("Halaman Kami", "Our Page"),
        ["chooseLanguage"] = new("Pilih Bahasa", "Choose your language"),
        ["enterName"] = new("Siapa namamu?", "What is your name?"),
        ["namePlaceholder"] = new("Nama", "Name"),
        ["saveName"] = new("Simpan", "Save"),
        ["signInTitle"] = new("Masuk", "Sign in"),
        ["guestLogin"] = new("Masuk sebagai Tamu", "Play as Guest"),
        ["fbLogin"] = new("Masuk dengan Facebook", "Facebook Login"),
        ["fbLink"] = new("Hubungkan Facebook", "Link Facebook"),
        ["switchText"] = new("Akun Facebook ini sudah dipakai akun lain. Pindah ke akun itu?",
            "This Facebook account belongs to another game account. Switch to it?"),
        ["switchConfirm"] = new("Pindah", "Switch"),
        ["switchCancel"] = new("Batal", "Cancel"),
        ["quitStay"] = new("Ya, main lagi", "Yes, keep playing"),
        ["quitLeave"] = new("Tidak, keluar", "No, quit"),
        ["playerInfo"] = new("Info Karakter", "Character Info"),
        ["speed"] = new("Kecepatan", "Speed"),
        ["shopTime"] = new("Waktu", "Bonus Time"),
        ["shopLife"] = new("Nyawa", "Life"),
        ["shopShield"] = new("Perisai", "Shield"),
        ["defense"] = new("Pertahanan", "Defense"),
        ["jump"] = new("Lompatan", "Jump"),
        ["close"] = new("Tutup", "Close"),
        ["adBonus"] = new("Bonus Video", "Video Bonus"),
        ["tips"] = new("Tips", "Tips"),
        ["items"] = new("Barang", "Items"),
        ["loading"] = new("Memuat ...", "Loading ..."),
        ["diamonds"] = new("Diamonds", "Diamonds"),
        ["friends"] = new("Skor Teman", "Friends"),
        ["friendsTitle"] = new("Skor Teman", "Friends' Scores"),
        ["friendsBoard"] = new("Teman", "Friends"),
        ["share"] = new("Bagikan", "Share"),
        ["invite"] = new("Undang", "Invite"),
        ["skinConfirm"] = new("Beli skin ini?", "Buy this skin?"),
        ["skinBuy"] = new("Beli", "Buy"),
        ["platformBoard"] = new("Papan Platform", "Game Center"),
        ["achievements"] = new("Prestasi", "Achievements"),
        ["cloud"] = new("Simpan Cloud", "Cloud Save"),
    };

    /// <summary>The joystick-side button: "JoyPos" 1 puts the stick on the left.</summary>
    public static readonly TwoLanguageText JoystickLeft = new("Kiri", "Left");
    /// <summary>
    /// One button has two possible texts, which a single row under one key could not hold, so the
    /// side is chosen first, between this field and JoystickLeft, and the language second: In(0)
    /// gives "Kanan" and In(1) gives "Right". The "joystick" row in Labels is a separate text that
    /// names no side.
    /// </summary>
    public static readonly TwoLanguageText JoystickRight = new("Kanan", "Right");
}
