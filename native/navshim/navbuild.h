// The build pipeline shared by the C interface and the benchmark's reference run (not exported).
#ifndef VORNNAV_NAVBUILD_H
#define VORNNAV_NAVBUILD_H

#include "navshim.h"

namespace vornnav {

// Checks every count, pointer, index and coordinate of the inputs; VORNNAV_OK or VORNNAV_BAD_INPUT.
int check_inputs(const vornnav_settings &settings, const vornnav_geometry &geometry);

// Runs Recast over checked inputs and packs the result as Detour tile data (dtAlloc'd, freed with dtFree).
int build_tile(const vornnav_settings &settings, const vornnav_geometry &geometry, unsigned char **data, int *size);

bool finite3(const float *v);

}  // namespace vornnav

#endif
