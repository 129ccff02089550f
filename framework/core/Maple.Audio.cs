/*
 * Forwards music, ambience and sound calls to the audio manager, looked up through Required on
 * each call, which throws until start-up has created it.
 */
namespace MapleKit;

public static partial class Maple
{
    public static AudioManager AudioMgr => AudioManager.Required;

    public static void PlayMusic(string path, bool loop = true) => AudioMgr.PlayMusic(path, loop);

    public static void StopMusic() => AudioMgr.StopMusic();

    public static void PlayAmbience(string path) => AudioMgr.PlayAmbience(path);

    public static void PlaySound(string path) => AudioMgr.PlaySound(path);
}
