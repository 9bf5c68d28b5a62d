namespace Warhold.Boot;

/// <summary>The store build the game was made for.</summary>
public enum App_Stores
{
    Amazon = 0,
    Google = 1,
    IOS = 2,
    WebGL = 3,
}
