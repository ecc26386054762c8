/*
 * Lets the registration list destroy singletons of different types alike.
 */
namespace Sorvane.Core.Singletons;

public interface IMonoSingleton
{
    void Destroy();
}
