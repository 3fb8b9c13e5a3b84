using Autofac.Builder;
using Autofac.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Lets the container build unbound concrete types on request (instantiation with injection,
/// bound factories). Registrations appear only under <see cref="Key"/>, so plain lookups still
/// report such types as unbound.
/// </summary>
internal sealed class OneOffRegistrationSource : IRegistrationSource
{
    public static readonly object Key = new();

    public bool IsAdapterForIndividualComponents => false;

    public IEnumerable<IComponentRegistration> RegistrationsFor(Service service, Func<Service, IEnumerable<ServiceRegistration>> registrationAccessor)
    {
        if (service is not KeyedService { ServiceKey: var key, ServiceType: Type type } || !ReferenceEquals(key, Key)) return [];
        if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters) return [];
        return [RegistrationWriter.Reflected(RegistrationBuilder.ForType(type))
            .Keyed(Key, type)
            .InstancePerDependency()
            .ExternallyOwned()
            .CreateRegistration()];
    }
}
