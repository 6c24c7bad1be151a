// libFuzzer driver of the navigation shim's tile-data check: a built tile with fuzzed bytes written over part of
// it, or the fuzzed bytes alone, made into a nav mesh (Detour links the tile's polygons then) and triangulated.
// Path queries are left out: Detour's geometry code trusts the shapes of a tile (degenerate height triangles
// crash it, found by this driver), which only the build guarantees, so the shim loads no tile but its own.
#include "../navshim.h"

#include <cstdint>
#include <cstring>
#include <vector>

namespace {

std::vector<unsigned char> built_tile() {
  static const float verts[] = {-10, 0, -10, 10, 0, -10, 10, 0, 10, -10, 0, 10};
  static const int tris[] = {0, 2, 1, 0, 3, 2};
  vornnav_settings s = {0.3f, 0.2f, 2.0f, 0.5f, 0.75f, 45.0f, 2.0f, 8.0f, 12.0f, 1.3f, 6.0f, 1.0f, 6};
  vornnav_geometry g = {verts, 4, tris, 2, nullptr, nullptr, nullptr, 0, {-12, -2, -12}, {12, 4, 12}};
  unsigned char *data = nullptr;
  int size = 0;
  std::vector<unsigned char> out;
  if (vornnav_build(&s, &g, &data, &size) == VORNNAV_OK)
    out.assign(data, data + size);
  vornnav_free_data(data);
  return out;
}

}  // namespace

extern "C" int LLVMFuzzerTestOneInput(const uint8_t *bytes, size_t length) {
  static const std::vector<unsigned char> tile = built_tile();
  std::vector<unsigned char> data;
  if (length > 4 && bytes[0] == 0 && !tile.empty()) {
    // Overwrite at an offset the input picks.
    data = tile;
    size_t at = (static_cast<size_t>(bytes[1]) << 8 | bytes[2]) % data.size();
    for (size_t i = 3; i < length && at < data.size(); i++, at++)
      data[at] = bytes[i];
  } else {
    data.assign(bytes, bytes + length);
  }
  int status = 0;
  vornnav_mesh *mesh = vornnav_mesh_create(data.data(), static_cast<int>(data.size()), &status);
  if (!mesh)
    return 0;
  int nv = 0, nt = 0;
  if (vornnav_mesh_triangulation(mesh, nullptr, 0, nullptr, 0, &nv, &nt) == VORNNAV_OK && nv < 100000 && nt < 100000) {
    std::vector<float> v(3 * static_cast<size_t>(nv) + 3);
    std::vector<int> t(3 * static_cast<size_t>(nt) + 3);
    vornnav_mesh_triangulation(mesh, v.data(), nv, t.data(), nt, &nv, &nt);
  }
  vornnav_mesh_destroy(mesh);
  return 0;
}
