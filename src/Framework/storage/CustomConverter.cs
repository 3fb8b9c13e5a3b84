using Newtonsoft.Json.Converters;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Storage;

/// <summary>Lets JSON reading create objects through the container, so they receive their services.</summary>
public class CustomConverter<T> : CustomCreationConverter<T>
{
    private readonly DiContainer _container;

    public CustomConverter(DiContainer container) => _container = container;

    public override T Create(Type objectType)
        => _container.HasBinding(objectType) ? (T)_container.Resolve(objectType) : default!;
}
