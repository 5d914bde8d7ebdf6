namespace XOLV;

/// <summary>A tile that drives the characters who land on it: direction and step time.</summary>
public interface IDriveableTile
{
    int GetHorizontal();

    int GetVertical();

    float GetMoveSpeed();
}
