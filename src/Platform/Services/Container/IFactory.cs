namespace Trailhaul.Platform.Services.Container;

public interface IFactory<out TValue>
{
    TValue Create();
}

public interface IFactory<in TParam, out TValue>
{
    TValue Create(TParam param);
}
