namespace Velmor.VInput;

/// <summary>
/// The receiver of an input command's seven high-level events (the game scene). Booleans:
/// <paramref name="bFire"/> pressed, <paramref name="bSitdown"/>, <paramref name="bClick"/>, and
/// <paramref name="iRight"/> true for right, false for left.
/// </summary>
public interface InputEventCallBack
{
    void OnInputFire(bool bFire);
    void OnInputSitdown(bool bSitdown);
    void OnInputFunc(int iFuncNum);
    void OnInputReload(bool bClick);
    void OnInputRotation(float hori, float vert);
    void OnInputChangeWeapon(int iWeapon);
    void OnInputMove(bool iRight);
}
