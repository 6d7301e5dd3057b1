/// <summary>Build-wide settings of the game. Only <see cref="targetFPS"/> is read at run time.</summary>
public class BuildSettings
{
    public string name;
    public Picture gameIcon;
    public string gameName = "Write Name Here";
    public string companyName = "Marshlark";
    public string bundleID = "net.Marshlark.GameName";
    public string gameVersion = "0.1";
    public int targetFPS = 60;
}
