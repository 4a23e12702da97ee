/*
 * Holds the wording of the cloud-save dialog, mostly Indonesian with some English, together with
 * the preference keys, all as compile-time constants without logic.
 */
namespace Pulvana.Profile;

/// <summary>The cloud-save dialog's texts and its preference keys.</summary>
public static class CloudTexts
{
    public const string SaveName = "PulvanaSave";
    /// <summary>
    /// Values are stored under this key, so renaming it would leave those already saved unread.
    /// </summary>
    public const string SaveCloudPref = "SaveCloud";
    public const string LastLoginIdPref = "LastLoginID";

    public const string FailTitle = "Cloud gagal";
    /// <summary>
    /// Names two possible causes, no Google sign-in or no internet connection, without saying which
    /// one occurred.
    /// </summary>
    public const string FailDesc = "User tidak login dengan google account atau tidak ada koneksi internet";
    public const string Saving = "Saving game data";
    public const string Loading = "Loading game data";
    public const string NoSaveTitle = "Save cloud";
    /// <summary>
    /// Phrased as a question, which the dialog's "Ya, save" button answers.
    /// </summary>
    public const string NoSaveDesc = "Belum ada save data di server, apakah anda mau menggunakan fasilitas ini?";
    public const string SavedTitle = "Save berhasil";
    public const string SavedDesc = "Data telah di save di Server dan akan otomatis save ke server apabila ada koneksi internet";
    /// <summary>
    /// CloudSaveDialog writes this same caption as its own literal when building the end button, so
    /// change both together.
    /// </summary>
    public const string Close = "Tutup";
    public const string SaveFailedDesc = "Terjadi kesalahan dalam save ke server, silahkan cek koneksi internet anda";
    public const string SignOut = "Sign out from Google";
    public const string Reading = "Reading game data";
    /// <summary>
    /// Differs from the previous text only in its trailing dots.
    /// </summary>
    public const string ReadingOk = "Reading game data . . .";
    public const string LoadedTitle = "Load berhasil";
    public const string LoadedDesc = "Data telah di ambil dari Server dan akan otomatis save ke server apabila ada koneksi internet";
    public const string ReadFailedDesc = "Terjadi kesalahan dalam pembacaan data, silahkan cek koneksi internet anda";
    /// <summary>A saved game that is cut short, in another format or another user's: refused, nothing taken from it.</summary>
    public const string RefusedTitle = "Save data ditolak";
    /// <summary>
    /// Ends in a colon and a space so that a reason can follow.
    /// </summary>
    public const string RefusedDesc = "Save data di server rusak atau bukan milik akun ini, jadi tidak dipakai: ";
    public const string SelectTitle = "Pulvana saved games";
}
