/* Checks of the navigation shim through its C interface: builds (empty, bad inputs, ground with a wall), nav
 * meshes from good and damaged data, paths, triangulation, agents. Prints "ok N - what" or "not ok N - what";
 * run under the sanitisers by run-sanitized.sh. */
#include "../navshim.h"

#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static int g_checks, g_failed;

static void check(int ok, const char *what) {
  g_checks++;
  if (!ok)
    g_failed++;
  printf("%s %d - %s\n", ok ? "ok" : "not ok", g_checks, what);
}

static vornnav_settings settings(void) {
  vornnav_settings s = {0.5f / 3.0f, 1.0f / 12.0f, 2.0f, 0.5f, 0.75f, 45.0f, 2.0f, 8.0f, 12.0f, 1.3f, 6.0f, 1.0f, 6};
  return s;
}

/* Up to 8 boxes: corners, triangles and footprints. */
typedef struct scene {
  float verts[8 * 8 * 3];
  int tris[8 * 36];
  float volume_verts[8 * 8];
  int volume_counts[8];
  float volume_heights[8 * 2];
  int boxes;
} scene;

static void add_box(scene *sc, float cx, float cy, float cz, float sx, float sy, float sz) {
  static const int box_tris[36] = {0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 5, 1, 0, 4, 5, 1, 6, 2, 1, 5, 6, 2, 7, 3, 2, 6, 7, 3, 4, 0, 3, 7, 4};
  float lo[3] = {cx - sx / 2, cy - sy / 2, cz - sz / 2}, hi[3] = {cx + sx / 2, cy + sy / 2, cz + sz / 2};
  float c[8][3] = {{lo[0], lo[1], lo[2]}, {hi[0], lo[1], lo[2]}, {hi[0], lo[1], hi[2]}, {lo[0], lo[1], hi[2]},
                   {lo[0], hi[1], lo[2]}, {hi[0], hi[1], lo[2]}, {hi[0], hi[1], hi[2]}, {lo[0], hi[1], hi[2]}};
  int b = sc->boxes++;
  memcpy(sc->verts + b * 24, c, sizeof c);
  for (int k = 0; k < 36; k++)
    sc->tris[b * 36 + k] = b * 8 + box_tris[k];
  float foot[8] = {lo[0], lo[2], hi[0], lo[2], hi[0], hi[2], lo[0], hi[2]};
  memcpy(sc->volume_verts + b * 8, foot, sizeof foot);
  sc->volume_counts[b] = 4;
  sc->volume_heights[2 * b] = lo[1];
  sc->volume_heights[2 * b + 1] = hi[1];
}

static vornnav_geometry geometry(const scene *sc) {
  vornnav_geometry g = {sc->verts, sc->boxes * 8, sc->tris, sc->boxes * 12, sc->volume_verts, sc->volume_counts,
                        sc->volume_heights, sc->boxes, {-20, -2, -20}, {20, 8, 20}};
  return g;
}

int main(void) {
  setvbuf(stdout, NULL, _IONBF, 0);
  vornnav_settings s = settings();
  unsigned char *data = (unsigned char *)1;
  int size = -1;

  scene empty = {0};
  vornnav_geometry g = geometry(&empty);
  check(vornnav_build(&s, &g, &data, &size) == VORNNAV_EMPTY && data == NULL && size == 0,
        "a box with no sources builds empty");

  scene sc = {0};
  add_box(&sc, 0, -0.5f, 0, 40, 1, 40);
  add_box(&sc, 0, 1.5f, 0, 2, 3, 16); /* a wall across the way from (-8, 0, 0) to (8, 0, 0) */
  g = geometry(&sc);

  /* Bad inputs of every kind answer, never read. */
  check(vornnav_build(NULL, &g, &data, &size) == VORNNAV_BAD_INPUT, "no settings");
  check(vornnav_build(&s, NULL, &data, &size) == VORNNAV_BAD_INPUT, "no geometry");
  check(vornnav_build(&s, &g, NULL, &size) == VORNNAV_BAD_INPUT, "no result pointer");
  vornnav_geometry bad = g;
  bad.tri_count = -1;
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "negative triangle count");
  bad = g;
  bad.vert_count = 7;
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "triangle index past the vertices");
  bad = g;
  bad.verts = NULL;
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "vertices missing");
  bad = g;
  bad.bmax[1] = bad.bmin[1];
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "flat build box");
  bad = g;
  bad.bmax[0] = 1e9f;
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "build box too large for a grid");
  scene nan_scene = sc;
  nan_scene.verts[4] = NAN;
  bad = geometry(&nan_scene);
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "a vertex that is not a number");
  int wrong_counts[2] = {4, 2};
  bad = g;
  bad.volume_counts = wrong_counts;
  check(vornnav_build(&s, &bad, &data, &size) == VORNNAV_BAD_INPUT, "a volume of two corners");
  vornnav_settings bad_settings = s;
  bad_settings.max_verts_per_poly = 7;
  check(vornnav_build(&bad_settings, &g, &data, &size) == VORNNAV_BAD_INPUT, "seven corners a polygon");
  bad_settings = s;
  bad_settings.cell_size = 0;
  check(vornnav_build(&bad_settings, &g, &data, &size) == VORNNAV_BAD_INPUT, "zero cell size");

  int built = vornnav_build(&s, &g, &data, &size);
  check(built == VORNNAV_OK && data && size > 0, "ground with a wall builds");
  if (built != VORNNAV_OK) {
    printf("build answered %d\n", built);
    return 1;
  }

  /* Damaged data never becomes a nav mesh. */
  int status = 0;
  check(vornnav_mesh_create(data, size - 4, &status) == NULL && status == VORNNAV_BAD_INPUT, "truncated data");
  check(vornnav_mesh_create(data, 8, &status) == NULL && status == VORNNAV_BAD_INPUT, "data shorter than a header");
  check(vornnav_mesh_create(NULL, size, &status) == NULL && status == VORNNAV_BAD_INPUT, "no data");
  unsigned char *damaged = malloc((size_t)size);
  memcpy(damaged, data, (size_t)size);
  damaged[0] ^= 0xff;
  check(vornnav_mesh_create(damaged, size, &status) == NULL && status == VORNNAV_BAD_INPUT, "wrong magic");
  memcpy(damaged, data, (size_t)size);
  damaged[24] ^= 0x40; /* the header's polygon count, after magic, version, x, y, layer and user id */
  vornnav_mesh *wrong = vornnav_mesh_create(damaged, size, &status);
  check(wrong == NULL && status == VORNNAV_BAD_INPUT, "counts that do not add up");
  vornnav_mesh_destroy(wrong);
  memcpy(damaged, data, (size_t)size);
  {
    /* The header's tree node count (offset 48) raised by 2^28: sixteen bytes a node wraps a 32-bit size back to
     * the true one, so only sizes summed in 64 bits see it. */
    int nodes;
    memcpy(&nodes, damaged + 48, sizeof nodes);
    nodes += 0x10000000;
    memcpy(damaged + 48, &nodes, sizeof nodes);
  }
  wrong = vornnav_mesh_create(damaged, size, &status);
  check(wrong == NULL && status == VORNNAV_BAD_INPUT, "a node count whose size wraps in 32 bits");
  vornnav_mesh_destroy(wrong);
  memcpy(damaged, data, (size_t)size);
  memset(damaged + 100, 0x7f, 12); /* the first corner, far outside the tile's box */
  wrong = vornnav_mesh_create(damaged, size, &status);
  check(wrong == NULL && status == VORNNAV_BAD_INPUT, "a corner outside the tile's box");
  vornnav_mesh_destroy(wrong);
  free(damaged);

  vornnav_mesh *mesh = vornnav_mesh_create(data, size, &status);
  vornnav_free_data(data);
  check(mesh != NULL && status == VORNNAV_OK && vornnav_mesh_poly_count(mesh) > 0, "a nav mesh from the data");

  int nv = 0, nt = 0;
  check(vornnav_mesh_triangulation(mesh, NULL, 0, NULL, 0, &nv, &nt) == VORNNAV_OK && nv > 0 && nt > 0,
        "triangulation counts");
  float *tv = malloc(sizeof(float) * 3 * (size_t)nv);
  int *ti = malloc(sizeof(int) * 3 * (size_t)nt);
  int nv2 = 0, nt2 = 0, in_range = 1;
  vornnav_mesh_triangulation(mesh, tv, nv, ti, nt, &nv2, &nt2);
  for (int i = 0; i < 3 * nt; i++)
    in_range &= ti[i] >= 0 && ti[i] < nv;
  check(nv2 == nv && nt2 == nt && in_range, "triangulation indices name its vertices");
  free(tv);
  free(ti);

  float start[3] = {-8, 0, 0}, end[3] = {8, 0, 0}, ext[3] = {2, 4, 2};
  float corners[3 * 64];
  int count = 0;
  status = vornnav_find_path(mesh, start, end, ext, corners, 64, &count);
  int around = count >= 3;
  for (int i = 1; i + 1 < count; i++)
    around &= fabsf(corners[3 * i + 2]) > 8.0f; /* every turn lies past the wall's end */
  check(status == VORNNAV_OK && around, "the path goes around the wall");
  float far[3] = {0, 50, 0};
  check(vornnav_find_path(mesh, far, end, ext, corners, 64, &count) == VORNNAV_NOT_FOUND && count == 0,
        "a start far off the mesh finds no path");
  float nan_start[3] = {NAN, 0, 0};
  check(vornnav_find_path(mesh, nan_start, end, ext, corners, 64, &count) == VORNNAV_BAD_INPUT, "a start that is not a number");
  float nearest[3];
  float inside[3] = {0, 0, 0};
  check(vornnav_nearest_point(mesh, inside, ext, nearest) == VORNNAV_OK && fabsf(nearest[0]) > 1.0f,
        "the floor inside the wall is not walkable");

  vornnav_agent *agent = vornnav_agent_create();
  float target[3];
  check(vornnav_agent_plan(agent, mesh, start, end, ext, target) == VORNNAV_OK && fabsf(target[0] - 8) < 0.5f,
        "an agent plans its corridor");
  float pos[3] = {start[0], start[1], start[2]};
  int steps = 0, arrived = 0, max_z = 0;
  while (steps++ < 2000) {
    int n = vornnav_agent_corners(agent, mesh, corners, 8);
    if (n <= 0)
      break;
    float dx = corners[0] - pos[0], dz = corners[2] - pos[2];
    float d = sqrtf(dx * dx + dz * dz);
    float step = 0.1f;
    float next[3] = {pos[0], pos[1], pos[2]};
    if (d <= step && n == 1) {
      arrived = 1;
      break;
    }
    if (d > 1e-6f) {
      float t = d < step ? 1.0f : step / d;
      next[0] += dx * t;
      next[2] += dz * t;
    }
    if (vornnav_agent_move(agent, mesh, next, pos) != VORNNAV_OK)
      break;
    if (fabsf(pos[2]) > 8.0f)
      max_z = 1;
  }
  check(arrived && max_z, "the agent walks round the wall to its goal");
  check(vornnav_agent_corners(agent, mesh, NULL, 8) == VORNNAV_BAD_INPUT, "corners need an array");
  vornnav_agent_destroy(agent);
  vornnav_mesh_destroy(mesh);

  float boxes[12] = {0, -0.5f, 0, 40, 1, 40, 0, 1.5f, 0, 2, 3, 16};
  float bmin[3] = {-20, -2, -20}, bmax[3] = {20, 8, 20};
  float length = 0;
  count = 0;
  check(vornnav_reference_run(&s, boxes, 2, bmin, bmax, start, end, 2, &count, &length) == VORNNAV_OK &&
            count >= 3 && length > 16.5f,
        "the reference run finds the same way round");

  printf("%d checks, %d failed\n", g_checks, g_failed);
  return g_failed == 0 ? 0 : 1;
}
