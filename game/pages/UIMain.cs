using System.Numerics;
using MapleKit;

namespace Tarn;

/// <summary>The page that lies over the battle for the whole game.</summary>
public sealed partial class UIMain : PageBase
{
    /// <summary>Where the withdraw button's red mark sits; flying red packets aim at it.</summary>
    public static Vector3 WithdrawBtnWorldPos { get; set; }
}
