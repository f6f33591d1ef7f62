using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Firebase;

// This module's services in declaration order (see ServiceTypesAttribute).
[assembly: ServiceTypes(typeof(GoogleServiceChecker), typeof(FirebaseService))]
