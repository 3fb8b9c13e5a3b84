/*
 * Lets an implementing class receive a completed level's number through one call.
 */
namespace Norvi.Core;

public interface ILevelCompleteListener
{
    void OnLevelComplete(int levelNumber);
}
