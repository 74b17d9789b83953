/*
 * Names what a mission can count; TaskController.IncrementItem acts on the first two values and
 * ignores the others.
 */
namespace TimberHaul.Game;

public enum ItemType
{
    TreeChoped = 0,
    TreeDelivered = 1,
    Default = 2,
    No = 3,
}
